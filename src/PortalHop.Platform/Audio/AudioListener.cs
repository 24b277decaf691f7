using PortalHop.Platform.Core;

namespace PortalHop.Platform.Audio;

/// <summary>The engine's one listener: the volume every audio source is heard at, over its own.</summary>
public sealed class AudioListener : EngineSystem
{
    float volume = 1f;

    public static AudioListener Of(Engine engine) => engine.GetSystem<AudioListener>() ?? engine.AddSystem(new AudioListener());

    /// <summary>1 plays sources at their own volume, 0 silences them all; kept within 0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The listener volume must be a number.");
            volume = Math.Clamp(value, 0f, 1f);
        }
    }
}
