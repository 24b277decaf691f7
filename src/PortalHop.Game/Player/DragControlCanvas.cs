using PortalHop.Platform.Core;

namespace PortalHop.Game.Player;

/// <summary>Marks the object that holds the drag-control set, so the button control can find and hide it.</summary>
public class DragControlCanvas : Behaviour;
