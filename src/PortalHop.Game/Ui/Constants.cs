using PortalHop.Platform.Core;

namespace PortalHop.Game.Ui;

/// <summary>A marker placed on objects; it has no state and does nothing.</summary>
public class Constants : Behaviour;
