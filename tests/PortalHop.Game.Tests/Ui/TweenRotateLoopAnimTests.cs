/*
 * Checks the angle of a TweenRotateLoopAnim at chosen moments of its endless to-and-fro turn. The
 * first test sets angle and time by field, while the second relies on the defaults and varies the
 * ease. Both load a scene, step the world and compare LocalRotation in degrees.
 */
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Tests.Ui;

public class TweenRotateLoopAnimTests
{
    /// <summary>Turns of 90° a second from 10°, to and fro: (seconds since start, rotation).</summary>
    [Theory]
    [InlineData(0.5, 55)]
    [InlineData(1.0, 100)]
    [InlineData(1.5, 55)]
    [InlineData(2.0, 10)]
    [InlineData(3.0, 100)]
    [InlineData(4.25, 32.5)]
    public void TheObjectTurnsByItsAngleAndBackAgainEndlessly(double seconds, float rotation)
    {
        using var world = new TestWorld();
        Entity wheel = null!;
        world.Load(scene =>
        {
            wheel = scene.Create("Wheel");
            wheel.LocalRotation = 10;
            wheel.Add(new TweenRotateLoopAnim()).With("angle", 90f).With("time_", 1f);
        });
        // One cycle there and back takes 2 s. At 4.25 s two cycles are over and 0.25 s of the
        // third has run: 10 + 90 × 0.25 = 32.5.
        world.StepSeconds(seconds);
        Assert.Equal(rotation, wheel.LocalRotation, 2);
    }

    [Fact]
    public void WithNothingSetItTurnsAFullCircleInSixSecondsAndBackWithTheSetEase()
    {
        using var world = new TestWorld();
        Entity plain = null!, eased = null!;
        world.Load(scene =>
        {
            plain = scene.Create("Plain");
            plain.Add(new TweenRotateLoopAnim());
            eased = scene.Create("Eased");
            eased.Add(new TweenRotateLoopAnim()).With("ease", Ease.InOutQuint);
        });
        world.StepSeconds(1.5);
        Assert.Equal(90, plain.LocalRotation, 2);
        Assert.Equal(360 * Eases.Evaluate(Ease.InOutQuint, 0.25f), eased.LocalRotation, 2);
        // Now 6 s in all: the rotation reads 360, not 0, as it is not wrapped.
        world.StepSeconds(4.5);
        Assert.Equal(360, plain.LocalRotation, 2);
        world.StepSeconds(6);
        Assert.Equal(0, plain.LocalRotation, 2);
        Assert.Equal(0, eased.LocalRotation, 2);
    }
}
