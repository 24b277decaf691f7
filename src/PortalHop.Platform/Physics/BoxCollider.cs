using System.Numerics;
using PortalHop.Platform.Core;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred at <see cref="Offset"/>, in the object's own units.</summary>
public sealed class BoxCollider : Collider
{
    [field: SceneField]
    public Vector2 Size
    {
        get;
        set { field = value; ShapeDirty = true; }
    } = Vector2.One;

    [field: SceneField]
    public Vector2 Offset
    {
        get;
        set { field = value; ShapeDirty = true; }
    }

    internal override bool Refit(Matrix3x2 toBody, AShape shape) => ShapeBuilder.RefitBox(Offset - Size / 2, Offset + Size / 2, toBody, shape);

    internal override void BuildShapes(Matrix3x2 toBody, List<AShape> shapes)
    {
        // Scaled down to nothing (a shrink animation) it simply has no shape for a while.
        if (!ShapeBuilder.AddBox(Offset - Size / 2, Offset + Size / 2, toBody, shapes) && !(Size.X > 0 && Size.Y > 0))
            Log.Warning($"BoxCollider on '{Entity.Name}' has size {Size.X}×{Size.Y}; it takes no part in contacts.");
    }
}
