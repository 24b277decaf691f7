using PortalHop.Platform.Core;
namespace PortalHop.Platform.Ui;

/// <summary>Clips the drawing of everything below its object to the object's rectangle; presses outside it miss them too.</summary>
public sealed class RectMask : Behaviour;
