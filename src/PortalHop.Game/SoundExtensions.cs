using PortalHop.Platform.Audio;

namespace PortalHop.Game;

public static class SoundExtensions
{
    /// <summary>Restarting a sound: stop it if it is playing, then play it from its beginning.
    /// A missing source is a gap in the scene, and plays nothing.</summary>
    public static void Restart(this AudioSource? source)
    {
        if (source == null) return;
        if (source.IsPlaying) source.Stop();
        source.Play();
    }
}
