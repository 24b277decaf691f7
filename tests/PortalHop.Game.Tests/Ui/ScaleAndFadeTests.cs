/*
 * Plays a ScaleAndFade on a ring sprite twice and checks it midway, at its end and half a second
 * later. The effect starts when the entity is enabled and lasts one second, after which the entity
 * is inactive with its scale and colour reset.
 */
using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Ui;

public class ScaleAndFadeTests
{
    [Fact]
    public void TheSpriteGrowsThreefoldWhileFadingThenHidesAtHalfSizeInOpaqueWhiteEveryTime()
    {
        using var world = new TestWorld();
        Entity ring = null!;
        SpriteRenderer sprite = null!;
        world.Load(scene =>
        {
            ring = scene.Create("RespawnRing");
            ring.LocalScale = new Vector2(0.5f);
            sprite = ring.Add(new SpriteRenderer { Sprite = SpriteShapes.Ring, Color = new Color(0.2f, 0.9f, 0.5f) });
            ring.Add(new ScaleAndFade()).With("sr", sprite);
        });

        // The second round starts from the state the first one left, so an incomplete reset would
        // show here.
        for (int play = 0; play < 2; play++)
        {
            world.StepSeconds(0.5);
            Assert.True(ring.ActiveSelf);
            Assert.True(ring.LocalScale.X is > 0.5f and < 3);
            Assert.True(sprite.Color.A is > 0 and < 1);

            world.StepSeconds(0.5);
            Assert.False(ring.ActiveSelf);
            Assert.Equal(new Vector2(0.5f), ring.LocalScale);
            // The ring began green, so white proves that the effect sets this colour rather than
            // restoring the first one.
            Assert.Equal(Color.White, sprite.Color);

            world.StepSeconds(0.5);   // nothing left running writes over the reset
            Assert.Equal(Color.White, sprite.Color);
            Assert.Equal(new Vector2(0.5f), ring.LocalScale);

            ring.SetActive(true);     // as a respawn does
        }
    }
}
