using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ASettings = nkast.Aether.Physics2D.Settings;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using Vector2 = System.Numerics.Vector2;

namespace PortalHop.Platform.Physics;

/// <summary>
/// Turns collider outlines in object units into physics shapes in body units. The shapes come
/// without density: the world gives it to them once they are fixtures and then weighs the body
/// once, where a density here would have the library weigh the whole body again at every fixture.
/// </summary>
static class ShapeBuilder
{
    /// <summary>Below this area (square units) a piece is too thin to collide reliably and is left out.</summary>
    const float MinArea = 1e-6f;

    public static bool AddBox(Vector2 min, Vector2 max, Matrix3x2 toBody, List<AShape> shapes)
    {
        if (!(max.X > min.X && max.Y > min.Y)) return false;
        Span<Vector2> corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        return AddConvex(corners, toBody, shapes);
    }

    /// <summary>
    /// Moves the corners of a box built by <see cref="AddBox"/> to where <paramref name="toBody"/>
    /// puts them now, in the shape the library already holds, with its normals and mass worked out
    /// again: a box that grows or shrinks at every step (a tweened scale) costs no garbage. False,
    /// with the shape untouched, when the box has no area now or the shape is not a box.
    /// </summary>
    public static bool RefitBox(Vector2 min, Vector2 max, Matrix3x2 toBody, AShape shape)
    {
        if (shape is not APolygon polygon || polygon.Vertices.Count != 4 || !(max.X > min.X && max.Y > min.Y)) return false;
        Span<Vector2> corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        float area = 0;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector2.Transform(corners[i], toBody);
            if (!float.IsFinite(corners[i].X) || !float.IsFinite(corners[i].Y)) return false;
        }
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (!(MathF.Abs(area) / 2 >= MinArea)) return false;
        // Counter-clockwise, as the library keeps its polygons; a mirroring transform turns the box round.
        if (area < 0) corners.Reverse();
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        for (int i = 0; i < 4; i++)
        {
            vertices[i] = corners[i].ToAether();
            var edge = corners[(i + 1) % 4] - corners[i];
            normals[i] = Vector2.Normalize(new Vector2(edge.Y, -edge.X)).ToAether();
        }
        // Setting the density has the library work out the centroid and mass from the new corners.
        polygon.Density = polygon.Density;
        return true;
    }

    public static bool AddCircle(Vector2 centre, float radius, Matrix3x2 toBody, List<AShape> shapes)
    {
        float scale = MathF.Max(new Vector2(toBody.M11, toBody.M12).Length(), new Vector2(toBody.M21, toBody.M22).Length());
        float r = radius * scale;
        if (!float.IsFinite(r) || r <= 0) return false;
        var circle = new ACircle(r, 0f) { Position = Vector2.Transform(centre, toBody).ToAether() };
        shapes.Add(circle);
        return true;
    }

    /// <summary>A simple polygon of any winding; concave ones and ones with many corners are split into convex pieces.</summary>
    public static bool AddPolygon(IReadOnlyList<Vector2> points, Matrix3x2 toBody, List<AShape> shapes)
    {
        if (points.Count < 3) return false;
        var vertices = new Vertices(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
            vertices.Add(Vector2.Transform(p, toBody).ToAether());
        }
        if (vertices.GetArea() < MinArea) return false;
        vertices.ForceCounterClockWise();
        if (vertices.Count <= ASettings.MaxPolygonVertices && vertices.IsConvex())
        {
            shapes.Add(new APolygon(vertices, 0f));
            return true;
        }
        if (!vertices.IsSimple()) return false;
        int before = shapes.Count;
        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Earclip))
            if (piece.Count >= 3 && piece.GetArea() >= MinArea)
                shapes.Add(new APolygon(piece, 0f));
        return shapes.Count > before;
    }

    static bool AddConvex(ReadOnlySpan<Vector2> corners, Matrix3x2 toBody, List<AShape> shapes)
    {
        var vertices = new Vertices(corners.Length);
        foreach (var c in corners) vertices.Add(Vector2.Transform(c, toBody).ToAether());
        if (!(vertices.GetArea() >= MinArea)) return false;
        vertices.ForceCounterClockWise();
        shapes.Add(new APolygon(vertices, 0f));
        return true;
    }
}
