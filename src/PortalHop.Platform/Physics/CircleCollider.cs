using System.Numerics;
using PortalHop.Platform.Core;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform.Physics;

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
        // Scaled down to nothing (a shrink animation) it simply has no shape for a while.
        if (!ShapeBuilder.AddCircle(Offset, Radius, toBody, shapes) && !(Radius > 0 && float.IsFinite(Radius)))
            Log.Warning($"CircleCollider on '{Entity.Name}' has radius {Radius}; it takes no part in contacts.");
    }
}
