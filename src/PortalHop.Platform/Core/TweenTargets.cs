using System.Numerics;

namespace PortalHop.Platform.Core;

// Values that tweens drive on components other than the transform. Sprites, images and text
// labels have a colour; canvas groups an alpha; sliders a value; interface rectangles an anchored
// position; cameras an orthographic size.

public interface IColored { Color Color { get; set; } }
public interface IFadable { float Alpha { get; set; } }
public interface IValued { float Value { get; set; } }
public interface IAnchored { Vector2 AnchoredPosition { get; set; } }
public interface ISized { float OrthographicSize { get; set; } }
