using System.Numerics;
using PortalHop.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PortalHop.Platform.Physics;

/// <summary>Conversions between our vectors and degrees and the physics library's vectors and radians.</summary>
static class AetherMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>An object's own matrix (scale, then rotation, then translation), as the object composes it.</summary>
    public static Matrix3x2 LocalMatrix(Entity e) =>
        Matrix3x2.CreateScale(e.LocalScale) *
        Matrix3x2.CreateRotation(e.LocalRotation * DegToRad) *
        Matrix3x2.CreateTranslation(e.LocalPosition);
}
