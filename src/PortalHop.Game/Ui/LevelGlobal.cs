using PortalHop.Platform.Core;

namespace PortalHop.Game.Ui;

/// <summary>A marker placed on a level's objects; it has no state and does nothing.</summary>
public class LevelGlobal : Behaviour;
