using System.Numerics;
using PortalHop.Platform.Core;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform.Physics;

/// <summary>
/// A simple polygon through <see cref="Points"/> (either winding). A concave polygon, or one with
/// more corners than a physics shape holds, is split into convex pieces that act as one collider.
/// Assign a new array to change the shape.
/// </summary>
public sealed class PolygonCollider : Collider
{
    [field: SceneField]
    public Vector2[] Points
    {
        get;
        set { field = value ?? []; ShapeDirty = true; }
    } = [];

    internal override void BuildShapes(Matrix3x2 toBody, List<AShape> shapes)
    {
        if (!ShapeBuilder.AddPolygon(Points, toBody, shapes) && !ShapeBuilder.AddPolygon(Points, Matrix3x2.Identity, []))
            Log.Warning($"PolygonCollider on '{Entity.Name}' has no usable shape ({Points.Length} points); it takes no part in contacts.");
    }
}
