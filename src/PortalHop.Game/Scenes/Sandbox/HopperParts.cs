using PortalHop.Platform.Animation;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>The sandbox's animated character, as the interface reaches it: its animation player, its body's sprite and its name label.</summary>
public sealed record HopperParts(AnimationPlayer Player, SpriteRenderer Body, TextLabel Name);
