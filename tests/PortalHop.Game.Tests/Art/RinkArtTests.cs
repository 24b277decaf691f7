using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Art;

/// <summary>The rink as it is drawn: the match keeps no score, so its ends are boards, not goals.</summary>
public class RinkArtTests
{
    /// <summary>Keeps where each colour of paint went, in the drawing's own units.</summary>
    sealed class PaintCanvas : ICanvas
    {
        public readonly List<(Rgba Color, Vector2 Point)> Paint = [];

        public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
        public Vector2 PixelSize => new(1920, 1080);
        public int SegmentsFor(float radius) => 16;

        void Add(ReadOnlySpan<Vector2> points, Rgba color)
        {
            foreach (var p in points) Paint.Add((color, p));
        }

        public void Fill(ReadOnlySpan<Vector2> outline, Rgba color) => Add(outline, color);
        public void Fill(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Rgba> colors, Rgba centre) => Add(outline, centre);
        public void FillVertical(ReadOnlySpan<Vector2> outline, Rgba top, Rgba bottom) => Add(outline, top);
        public void Glow(Vector2 centre, Vector2 radius, Rgba inner, int segments = 40) => Add([centre], inner);
        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd) => Add([a, b, c, d], ca);
        public void Stroke(ReadOnlySpan<Vector2> points, float width, Rgba color, bool closed = false) => Add(points, color);
    }

    [Fact]
    public void The_ends_of_the_ice_carry_no_goal_line_crease_or_net()
    {
        GameArt.Register();
        var canvas = new PaintCanvas();
        Assert.True(ShapeRegistry.TryGet(SpriteShapes.Rink, out var draw));
        var half = IceHockeyScene.RinkHalf;
        draw(canvas, new ShapeArgs(half, Rgba.From(Color.White), Rgba.From(Color.White), default, 0));

        float iceHalfWidth = half.X - RinkShape.BoardShare * half.Y;
        // Past the end zones' face-off circles only the ice and its boards remain.
        var painted = canvas.Paint.Where(p => MathF.Abs(p.Point.X) > 0.8f * iceHalfWidth && MathF.Abs(p.Point.X) < iceHalfWidth)
            .Select(p => p.Color).ToHashSet();
        Assert.DoesNotContain(Rgba.From(Palette.RinkRed), painted);
        // The red paint is there, nearer the middle.
        Assert.Contains(canvas.Paint, p => p.Color == Rgba.From(Palette.RinkRed));
    }
}
