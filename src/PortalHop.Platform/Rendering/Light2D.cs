using PortalHop.Platform.Core;
namespace PortalHop.Platform.Rendering;

/// <summary>
/// A soft round glow that adds light to what lies under it: brightest at its object, fading to
/// nothing at <see cref="Radius"/>. An intensity of 0 is off; 1 is a gentle glow, 3 a bright one.
/// </summary>
public sealed class Light2D : Behaviour, IColored
{
    [field: SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>World units, before the object's scale.</summary>
    [SceneField] public float Radius = 10;

    [SceneField] public float Intensity = 1;
}
