using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Audio;

/// <summary>The sound file could not be written; the message says where and why.</summary>
sealed class AudioOutException(string path, Exception cause)
    : Exception($"the sound could not be written to '{path}': {cause.Message}", cause);

/// <summary>
/// <c>--audio-out FILE.wav</c>: the run's sound, mixed by our own <see cref="SoundMixer"/>, into a
/// mono 16-bit WAV file at 44.1 kHz. After each frame it adds the samples that bring the file up to
/// the frame clock's run time, so with fixed 1/60 s frames every frame adds exactly 735. Where the
/// window has a sound device, the sources play on both.
/// </summary>
sealed class AudioOut : IDisposable
{
    readonly SoundMixer mixer = new();
    readonly WavFileWriter file;
    /// <summary>A tenth of a second of samples, reused every frame; longer frames mix in several blocks.</summary>
    readonly float[] block = new float[AudioClip.SampleRate / 10];

    readonly string path;

    AudioOut(string path)
    {
        this.path = path;
        try
        {
            file = new WavFileWriter(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioOutException(path, e);
        }
    }

    /// <summary>Starts the recording of <paramref name="engine"/>'s sound to <paramref name="path"/>.</summary>
    public static AudioOut Start(Engine engine, string path)
    {
        var recording = new AudioOut(path);
        var device = engine.GetSystem<AudioSystem>()?.Backend;
        AudioSystem.Attach(engine, device == null ? recording.mixer : new BothOutputs(device, recording.mixer));
        return recording;
    }

    /// <summary>Mixes the sound up to <paramref name="runTime"/> seconds into the file.</summary>
    public void AfterFrame(double runTime)
    {
        long due = (long)Math.Round(runTime * AudioClip.SampleRate) - file.SampleCount;
        try
        {
            while (due > 0)
            {
                var samples = block.AsSpan(0, (int)Math.Min(due, block.Length));
                mixer.Mix(samples);
                file.Write(samples);
                due -= samples.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioOutException(path, e);
        }
    }

    /// <summary>The file complete under its name.</summary>
    public void Finish()
    {
        try
        {
            file.Finish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioOutException(path, e);
        }
    }

    /// <summary>Unfinished, the recording is thrown away and the path keeps what it held.</summary>
    public void Dispose() => file.Dispose();

    /// <summary>Two backends that sound the same voices: the sound device and the mixer.</summary>
    sealed class BothOutputs(IAudioBackend first, IAudioBackend second) : IAudioBackend
    {
        public IAudioVoice CreateVoice(AudioClip clip) => new BothVoices(first.CreateVoice(clip), second.CreateVoice(clip));

        public void Update()
        {
            first.Update();
            second.Update();
        }
    }

    sealed class BothVoices(IAudioVoice first, IAudioVoice second) : IAudioVoice
    {
        public bool Loop
        {
            set => first.Loop = second.Loop = value;
        }

        public float Volume
        {
            set => first.Volume = second.Volume = value;
        }

        public void Play(double seconds)
        {
            first.Play(seconds);
            second.Play(seconds);
        }

        public void Pause()
        {
            first.Pause();
            second.Pause();
        }

        public void Resume()
        {
            first.Resume();
            second.Resume();
        }

        public void Stop()
        {
            first.Stop();
            second.Stop();
        }

        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
