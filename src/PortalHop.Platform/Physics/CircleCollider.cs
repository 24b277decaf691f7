using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform;

/// <summary>A circle of <see cref="Radius"/> centred at <see cref="Offset"/>. Under an uneven scale
/// the circle takes the larger of the two scales.</summary>
public sealed class CircleCollider : Collider
{
    [field: SceneField]
    public float Radius
    {
        get;
        set { field = value; ShapeDirty = true; }
    } = 0.5f;

    [field: SceneField]
    public Vector2 Offset
    {
        get;
        set { field = value; ShapeDirty = true; }
    }

    internal override void BuildShapes(Matrix3x2 toBody, List<AShape> shapes)
    {
        if (!ShapeBuilder.AddCircle(Offset, Radius, toBody, shapes))
            Log.Warning($"CircleCollider on '{Entity.Name}' has no area (radius {Radius} at scale {Entity.LossyScale.X}×{Entity.LossyScale.Y}); it takes no part in contacts.");
    }
}
