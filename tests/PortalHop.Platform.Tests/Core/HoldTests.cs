/*
 * Checks what stops and what goes on while one entity holds the engine. The first test starts a
 * falling body, a tween, a delayed call and an asynchronous wait, takes a snapshot, and compares
 * it after a held second and again after the release. The second covers who may end a hold. Ticker
 * counts frames, delayed calls and finished waits so the tests can compare plain numbers.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tests.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Platform.Tests;

/// <summary>An object holding the game (a full-screen ad) freezes the scene beneath it but not itself,
/// real time or asynchronous routines.</summary>
public class HoldTests
{
    sealed class Ticker : Behaviour
    {
        public int Frames, Calls, Resumed;

        protected internal override void OnFrame() => Frames++;

        public void Ping() => Calls++;

        /// <summary>
        /// Being async void, it returns to the test at its first await, and Resumed is the only
        /// sign that the wait has ended.
        /// </summary>
        public async void WaitRealTime(int ms)
        {
            await Delay(ms);
            Resumed++;
        }
    }

    [Fact]
    public void A_held_game_stands_still_while_its_holder_and_real_time_go_on()
    {
        using var w = new TestWorld();
        Ticker game = null!, overlay = null!;
        Entity ball = null!, holder = null!, spinner = null!;
        w.Load(s =>
        {
            game = s.Create("Game").Add<Ticker>();
            ball = Make.Box(s, "Ball", new Vector2(0, 10), Vector2.One, BodyType.Dynamic);
            spinner = s.Create("Spinner");
            holder = s.Create("Overlay");
            // The ticker sits on a child of the holder, which shows that the exemption covers the
            // holder's whole subtree.
            overlay = s.Create("Card", holder).Add<Ticker>();
        });
        w.Step(2);
        spinner.TweenLocalRotation(360, 2f);
        // Due after 0.2 s of game time, so it stays pending through the held second and fires
        // within the 0.5 s stepped after the release.
        game.CallLater(nameof(Ticker.Ping), 0.2f);
        game.WaitRealTime(500);

        w.Engine.Hold(holder);
        var (frames, y, angle, gameTime, realTime) = (game.Frames, ball.Position.Y, spinner.LocalRotation, w.Engine.Time.GameTime, w.Engine.Time.RealTime);
        int overlayFrames = overlay.Frames;
        w.StepSeconds(1);

        Assert.Equal(frames, game.Frames);
        Assert.Equal(y, ball.Position.Y);
        Assert.Equal(angle, spinner.LocalRotation);
        Assert.Equal(gameTime, w.Engine.Time.GameTime);
        Assert.Equal(0, game.Calls);
        Assert.Equal(60, overlay.Frames - overlayFrames);
        Assert.Equal(realTime + 1, w.Engine.Time.RealTime, 6);
        Assert.Equal(1, game.Resumed);

        w.Engine.Release(holder);
        w.StepSeconds(0.5);
        Assert.True(game.Frames > frames);
        Assert.True(ball.Position.Y < y);
        Assert.NotEqual(angle, spinner.LocalRotation);
        Assert.Equal(1, game.Calls);
    }

    [Fact]
    public void A_removed_holder_lets_the_game_go_and_only_the_holder_releases()
    {
        using var w = new TestWorld();
        Ticker game = null!;
        Entity holder = null!, other = null!;
        w.Load(s =>
        {
            game = s.Create("Game").Add<Ticker>();
            holder = s.Create("Overlay");
            other = s.Create("Other");
        });
        w.Engine.Hold(holder);
        w.Engine.Release(other);
        w.Step(3);
        // No frame ran before the hold, so a count of exactly 0 proves that Release with another
        // entity was ignored.
        Assert.Equal(0, game.Frames);

        w.Engine.Remove(holder);
        w.Step(3);
        Assert.Null(w.Engine.Holder);
        Assert.True(game.Frames > 0);
    }
}
