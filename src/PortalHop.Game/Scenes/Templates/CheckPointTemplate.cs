using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A checkpoint: a green flag on the ground that turns white and sounds when taken (<see cref="CheckPoint"/>).</summary>
public static class CheckPointTemplate
{
    public const string Type = "CheckPoint";

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        var e = new Entity("CheckPoint");
        // The flag's foot stands on the ground: the object is the centre of a tile resting on it.
        var flag = new Entity("Flag") { LocalPosition = new Vector2(0, 1.5f) };
        e.AddChild(flag);
        var sr = flag.Add(new SpriteRenderer { Sprite = SpriteShapes.Flag, Size = new Vector2(4.5f, 8), SortingOrder = 6 });
        sr.Color = Palette.Help.WithAlpha(0.75f);
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(5, 10), Offset = new Vector2(0, 2.5f) });
        var cp = e.Add<CheckPoint>();
        cp.sr = sr;
        cp.checkPointFx = SceneKit.SoundOn(e, "CheckPointFx", SoundBank.Checkpoint);
        return e;
    }
}
