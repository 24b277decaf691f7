using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>Keeps a turned object's drawing the right way up: turned past a quarter either way, it
/// is drawn flipped, so a turret turned to fire left still stands on its base.</summary>
public class UprightArt : Behaviour
{
    [SceneField] internal SpriteRenderer? sprite;

    protected override void OnStart()
    {
        if (sprite == null) return;
        float turn = ((Entity.Rotation % 360) + 360) % 360;
        sprite.FlipY = turn > 90 && turn < 270;
    }
}
