namespace PortalHop.Platform.Audio;

/// <summary>
/// A sound output device as the audio system drives it: the window's audio device, or a recorder in
/// tests. The audio sources keep the true playing state; the backend only makes it heard.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A voice that can sound <paramref name="clip"/>; one per audio source.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once a frame, after the voices were brought up to date (streams refill here).</summary>
    void Update();
}

/// <summary>One playing sound of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    bool Loop { set; }
    /// <summary>The volume heard, listener volume included, 0..1.</summary>
    float Volume { set; }
    /// <summary>Starts (or starts again) at <paramref name="seconds"/> into the clip.</summary>
    void Play(double seconds);
    void Pause();
    void Resume();
    void Stop();
}
