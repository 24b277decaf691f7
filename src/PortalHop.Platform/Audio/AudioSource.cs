using PortalHop.Platform.Core;
namespace PortalHop.Platform.Audio;

public enum AudioSourceState { Stopped, Playing, Paused }

/// <summary>
/// Plays a clip of the <see cref="SoundRegistry"/> by name. The playing state runs on real time, as a
/// sound device does (a time scale of 0 does not pause sounds; pause them yourself), and is worked
/// out from the clock whenever it is read: a clip that does not loop stops playing once its length
/// has passed, whether or not any device makes it heard.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts the clip from its beginning, or again from its beginning when it is
/// already playing; a paused source continues from where it was paused.
/// </remarks>
public sealed class AudioSource : Behaviour
{
    AudioSourceState state;
    /// <summary>The real time at which the clip's beginning played (for the current pass while looping).</summary>
    double startedAt;
    double pausedAt;
    /// <summary>Where the next start begins; set through <see cref="PlaybackTime"/> while stopped.</summary>
    double cue;

    /// <summary>The name of the clip in the <see cref="SoundRegistry"/>; a change takes effect at the next start.</summary>
    [field: SceneField] public string Clip { get; set; } = "";

    /// <summary>0..1 (values outside are heard as the nearest end), times the listener's volume.</summary>
    [field: SceneField] public float Volume { get; set; } = 1f;

    /// <summary>Plays each time the source is enabled.</summary>
    [field: SceneField] public bool PlayOnAwake { get; set; }

    [field: SceneField]
    public bool Loop
    {
        get;
        set
        {
            if (field == value) return;
            Settle();
            // Keep the place within the current pass, so turning looping off plays this pass to its end.
            if (state == AudioSourceState.Playing) startedAt = Now - Position();
            field = value;
        }
    }

    public AudioSourceState State
    {
        get
        {
            Settle();
            return state;
        }
    }

    public bool IsPlaying => State == AudioSourceState.Playing;
    public bool IsPaused => State == AudioSourceState.Paused;

    /// <summary>Seconds into the clip. Setting it while playing or paused moves there; while stopped,
    /// the next start begins there.</summary>
    public float PlaybackTime
    {
        get
        {
            Settle();
            return (float)Position();
        }
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A playback time must be a number.");
            Settle();
            double length = (state == AudioSourceState.Stopped ? Resolve(quiet: true) : PlayingClip)?.Length ?? double.MaxValue;
            double at = Math.Clamp(value, 0, length);
            switch (state)
            {
                case AudioSourceState.Playing:
                    startedAt = Now - at;
                    PlayId++;
                    break;
                case AudioSourceState.Paused:
                    pausedAt = at;
                    PlayId++;
                    break;
                default:
                    cue = at;
                    break;
            }
        }
    }

    /// <summary>The clip being played or paused.</summary>
    internal AudioClip? PlayingClip { get; private set; }
    /// <summary>Counts the starts and moves of the playback, so a device can tell when to start again.</summary>
    internal long PlayId { get; private set; }
    /// <summary>The volume the source is heard at under a listener at <paramref name="listener"/>.</summary>
    internal float HeardVolume(float listener) => (Volume > 0 ? MathF.Min(Volume, 1f) : 0f) * listener;
    /// <summary>Held by the audio system while it follows this source.</summary>
    internal bool Tracked { get; set; }

    double Now => Engine.Time.RealTime;

    public void Play()
    {
        Settle();
        if (state == AudioSourceState.Paused)
        {
            UnPause();
            return;
        }
        var clip = Resolve(quiet: false);
        if (clip == null) return;
        PlayingClip = clip;
        state = AudioSourceState.Playing;
        startedAt = Now - (cue < clip.Length ? cue : 0);
        cue = 0;
        PlayId++;
        if (!Tracked) Engine.GetSystem<AudioSystem>()?.Track(this);
    }

    public void Stop()
    {
        state = AudioSourceState.Stopped;
        cue = 0;
    }

    public void Pause()
    {
        Settle();
        if (state != AudioSourceState.Playing) return;
        pausedAt = Position();
        state = AudioSourceState.Paused;
    }

    public void UnPause()
    {
        if (state != AudioSourceState.Paused) return;
        startedAt = Now - pausedAt;
        state = AudioSourceState.Playing;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void ResetAfterClone()
    {
        state = AudioSourceState.Stopped;
        startedAt = pausedAt = cue = 0;
        PlayingClip = null;
        PlayId = 0;
        Tracked = false;
    }

    /// <summary>A clip that does not loop has stopped once its length has passed.</summary>
    void Settle()
    {
        if (state == AudioSourceState.Playing && !Loop && Now - startedAt >= PlayingClip!.Length)
        {
            state = AudioSourceState.Stopped;
            cue = 0;
        }
    }

    double Position() => state switch
    {
        AudioSourceState.Playing when Loop => (Now - startedAt) % PlayingClip!.Length,
        AudioSourceState.Playing => Now - startedAt,
        AudioSourceState.Paused => pausedAt,
        _ => cue,
    };

    AudioClip? Resolve(bool quiet)
    {
        if (SoundRegistry.TryGet(Clip, out var clip)) return clip;
        if (!quiet) Log.Warning($"'{Entity.Name}' has no sound clip named '{Clip}' to play.");
        return null;
    }
}
