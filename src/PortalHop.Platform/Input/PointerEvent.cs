using System.Numerics;

namespace PortalHop.Platform.Input;

/// <summary>A press or release on an interface element, in reference-screen pixels.</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position);
