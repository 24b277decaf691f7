namespace PortalHop.Platform.Audio;

/// <summary>The ears of the game: one global volume that every source is heard through.</summary>
public static class AudioListener
{
    static float volume = 1f;

    /// <summary>1 plays sources at their own volume, 0 silences them all; kept within 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The listener volume must be a number.");
            volume = Math.Clamp(value, 0f, 1f);
        }
    }
}
