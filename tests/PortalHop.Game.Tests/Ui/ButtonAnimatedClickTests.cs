/*
 * Drives a button with a ButtonAnimatedClick and checks the shrink, the bounce back and the moment
 * its action runs. The tests build the scene, click through OnClick.Invoke and then step the world
 * by frames, reading scale and action count between steps. Timing rests on a frame of 1/60 s, so
 * 18 steps make up the 0.3 s bounce.
 */
using System.Numerics;
using PortalHop.Game.Ui;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Ui;

public class ButtonAnimatedClickTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AClickShrinksTheButtonAndBouncesItBackRunningTheActionAfterTheBounceOrAtOnce(bool callInstant, bool buttonElsewhere)
    {
        using var world = new TestWorld();
        Button button = null!;
        ButtonAnimatedClick click = null!;
        world.Load(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            button = UiFactory.CreateButton(scene, canvas.Entity, "PlayButton", "Play", Vector2.Zero, new Vector2(300, 120));
            var holder = buttonElsewhere ? scene.Create("ClickEffects") : button.Entity;
            click = holder.Add(new ButtonAnimatedClick()).With("callInstant", callInstant);
            // With the effect on another entity, the button has to be handed over by field.
            if (buttonElsewhere) click.With("buttonIsNotOnThis", true).With("btn", button);
        });
        var actions = new List<string>();
        click.OnClock.AddListener(() => actions.Add("action"));
        world.Step();

        button.OnClick.Invoke();
        Assert.Equal(new Vector2(1 / 1.5f), button.Entity.LocalScale);
        Assert.Equal(callInstant ? 1 : 0, actions.Count);

        // 17 of the 18 frames: a delayed action must still be waiting here.
        world.Step(17);
        Assert.Equal(callInstant ? 1 : 0, actions.Count);
        world.Step();   // 0.3 s: the bounce is over
        Assert.Single(actions);
        Assert.Equal(Vector2.One, button.Entity.LocalScale);

        // A further second shows that the action does not run again.
        world.StepSeconds(1);
        Assert.Single(actions);
    }

    [Fact]
    public void TheBounceEasesOutWithABounce()
    {
        using var world = new TestWorld();
        Button button = null!;
        world.Load(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            button = UiFactory.CreateButton(scene, canvas.Entity, "PlayButton", "Play", Vector2.Zero, new Vector2(300, 120));
            button.Entity.Add(new ButtonAnimatedClick());
        });
        world.Step();

        button.OnClick.Invoke();
        world.Step(9);   // half of the 0.3 s
        // The scale covers the third between 2/3 and 1, so the eased share at half time is
        // multiplied by 1/3 and added to 2/3.
        float expected = 1 / 1.5f + (1 - 1 / 1.5f) * Eases.Evaluate(Ease.OutBounce, 0.5f);
        Assert.Equal(expected, button.Entity.LocalScale.X, 3);
    }
}
