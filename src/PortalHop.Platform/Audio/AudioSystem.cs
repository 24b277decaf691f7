using PortalHop.Platform.Core;
namespace PortalHop.Platform.Audio;

/// <summary>
/// Makes audio sources heard on an output device. The sources keep the true playing state; after
/// the late-frame hooks this brings one voice per source in line with it (start, stop, pause,
/// resume, loop, volume). With no backend attached it only keeps its list of sources tidy.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    readonly List<AudioSource> sources = [];
    readonly Dictionary<AudioSource, Voice> voices = [];

    /// <summary>The audio system of <paramref name="engine"/> (added if there is none yet), now
    /// playing through <paramref name="backend"/>.</summary>
    public static AudioSystem Attach(Engine engine, IAudioBackend backend)
    {
        var system = engine.GetSystem<AudioSystem>() ?? engine.AddSystem(new AudioSystem());
        system.Backend = backend;
        return system;
    }

    /// <summary>Where the sounds go; null runs silently. Sources already playing in the active scene
    /// are picked up when a backend is set.</summary>
    public IAudioBackend? Backend
    {
        get;
        set
        {
            if (field == value) return;
            ReleaseVoices();
            field = value;
            if (value == null || Engine?.Scene is not { } scene) return;
            foreach (var root in scene.Roots)
                foreach (var source in root.GetAllInChildren<AudioSource>())
                    if (source.State != AudioSourceState.Stopped) Track(source);
        }
    }

    /// <summary>The sources being followed: every source started since it was last dropped.</summary>
    public int SourceCount => sources.Count;

    internal void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        sources.Add(source);
    }

    protected internal override void AfterLateFrame()
    {
        float listener = AudioListener.Of(Engine).Volume;
        int kept = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (Sync(source, listener)) sources[kept++] = source;
            else Drop(source);
        }
        sources.RemoveRange(kept, sources.Count - kept);
        Backend?.Update();
    }

    /// <summary>Brings the source's voice in line; false when the system can forget the source.</summary>
    bool Sync(AudioSource source, float listener)
    {
        if (source.Removed) return false;
        var state = source.State;
        if (Backend == null) return state != AudioSourceState.Stopped;
        voices.TryGetValue(source, out var voice);
        if (state == AudioSourceState.Stopped)
        {
            if (voice is { Shown: not AudioSourceState.Stopped })
            {
                voice.Output.Stop();
                voice.Shown = AudioSourceState.Stopped;
            }
            return true; // keeps its voice for the next start
        }

        var clip = source.PlayingClip!;
        if (voice == null || voice.Clip != clip)
        {
            voice?.Output.Dispose();
            voice = voices[source] = new Voice(Backend.CreateVoice(clip), clip);
        }
        if (voice.Loop != source.Loop) voice.Output.Loop = (voice.Loop = source.Loop).Value;
        float volume = source.HeardVolume(listener);
        if (voice.Volume != volume) voice.Output.Volume = voice.Volume = volume;
        if (voice.PlayId != source.PlayId)
        {
            voice.Output.Play(source.PlaybackTime);
            voice.PlayId = source.PlayId;
            voice.Shown = AudioSourceState.Playing;
        }
        if (voice.Shown != state)
        {
            if (state == AudioSourceState.Paused) voice.Output.Pause();
            else voice.Output.Resume();
            voice.Shown = state;
        }
        return true;
    }

    void Drop(AudioSource source)
    {
        source.Tracked = false;
        if (!voices.Remove(source, out var voice)) return;
        voice.Output.Stop();
        voice.Output.Dispose();
    }

    void ReleaseVoices()
    {
        foreach (var voice in voices.Values)
        {
            voice.Output.Stop();
            voice.Output.Dispose();
        }
        voices.Clear();
    }

    sealed class Voice(IAudioVoice output, AudioClip clip)
    {
        public IAudioVoice Output { get; } = output;
        public AudioClip Clip { get; } = clip;
        public long PlayId { get; set; } = -1;
        public AudioSourceState Shown { get; set; }
        public bool? Loop { get; set; }
        public float Volume { get; set; } = -1;
    }
}
