/*
 * Checks how a character loses lives, is revived by a rewarded ad, and gets a fresh level when the
 * revive panel is closed. `LastLifeLost` brings a `PlayerWorld` to its last death; the tests then
 * step the clock and raise the static `AdService` events by hand. The ad flag and the events are
 * shared between worlds, and disposing a world resets the flag and leaves the level, so each test
 * holds its world in a `using`.
 */
using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Player;

public class LivesTests
{
    static readonly Vector2 Checkpoint = new(40, 22.5f);

    /// <summary>A character on its last life, killed away from its respawn point, with a rewarded ad ready or not.</summary>
    static PlayerWorld LastLifeLost(bool adReady, int lives = 1)
    {
        var w = new PlayerWorld { Lives = lives };
        w.StartChosen(buttons: false).PastStartUp();
        // Start-up takes a respawn point of its own, so the test's checkpoint has to be set after
        // it.
        w.Player.CheckPointPos = Checkpoint;
        w.Rig.Root.Position = new Vector2(-20, 2.5f);
        // Overrides the count the level was built with, so the next death is the last one even
        // when `lives` is 2; a reloaded level still starts with `lives`.
        w.Lifes.lifesAvailable = 1;
        Ad_Ids.Ads_Reward_ad_loaded = adReady;
        w.Step();
        w.Player.Restart();
        return w;
    }

    static float Alpha(PlayerWorld w, int icon) => w.LifeIcons[icon].Entity.Get<Image>()!.Color.A;

    /// <summary>
    /// The new count is also the index of the icon that goes: 3 to 2 hides icon 2, then 2 to 1
    /// hides icon 1. The second call comes 0.9 s after the first and is ignored; the third, at 1.05
    /// s, counts.
    /// </summary>
    [Fact]
    public void A_life_goes_with_its_icon_from_the_end_of_the_row_and_no_second_one_within_a_second()
    {
        using var w = new PlayerWorld { Lives = 3 };
        w.StartChosen(buttons: false).PastStartUp();
        w.Lifes.LifeMinus();
        w.StepSeconds(0.9);
        w.Lifes.LifeMinus();
        Assert.Equal(2, w.Lifes.lifesAvailable);
        Assert.False(w.LifeIcons[2].Entity.ActiveSelf);
        Assert.True(w.LifeIcons[1].Entity.ActiveSelf);

        w.StepSeconds(0.15);
        w.Lifes.LifeMinus();
        Assert.Equal(1, w.Lifes.lifesAvailable);
        w.StepSeconds(0.25);
        Assert.True(Alpha(w, 1) is > 0 and < 1, "the icon fades as it goes");
        w.StepSeconds(0.3);
        Assert.False(w.LifeIcons[1].Entity.ActiveSelf);
        Assert.True(w.LifeIcons[0].Entity.ActiveSelf);
    }

    [Fact]
    public void The_last_life_lost_with_a_rewarded_ad_ready_shows_the_revive_panel_and_leaves_the_character_frozen_where_it_died()
    {
        using var w = LastLifeLost(adReady: true);
        var placeOfDeath = w.Rig.Root.Position;
        Assert.Equal(0, w.Lifes.lifesAvailable);
        w.StepSeconds(0.9);
        Assert.False(w.RevivePanel.ActiveSelf);
        w.StepSeconds(0.15);
        Assert.True(w.RevivePanel.ActiveSelf);
        Assert.Equal(placeOfDeath, w.Rig.Root.Position);
        Assert.Equal(BodyConstraints.AllFrozen, w.Body.Constraints);
        Assert.Equal(new Vector2(0.5f), w.Rig.Visual.LocalScale);
        Assert.False(w.RespawnFlash.ActiveSelf);

        // A hazard reaching the frozen character takes nothing more and shows the panel again.
        var level = w.Scene;
        w.RevivePanel.SetActive(false);
        w.Player.Restart();
        Assert.Equal(0, w.Lifes.lifesAvailable);
        w.StepSeconds(1.05);
        Assert.True(w.RevivePanel.ActiveSelf);
        Assert.Same(level, w.Scene);
    }

    [Fact]
    public void A_reward_revives_with_exactly_three_lives_at_the_respawn_point_and_fades_icons_0_to_2_back_in_over_two_seconds()
    {
        // One life to start: icons 1 and 2 were never shown before the revival.
        using var w = LastLifeLost(adReady: true);
        w.StepSeconds(1.05);
        w.Lifes.ShowRewardAds();
        w.Lifes.ShowRewardAds();   // pressed twice before the reward: the reward runs twice, to the same end
        w.LogLines.Clear();
        AdService.onRewarded.Raise();

        Assert.Equal(["Rewarded", "Rewarded"], w.LogLines.Messages.Where(m => m == "Rewarded"));
        // Two runs of the reward still give 3 and not 6, so the reward sets the count instead of
        // adding to it.
        Assert.Equal(3, w.Lifes.lifesAvailable);
        Assert.False(w.RevivePanel.ActiveSelf);
        Assert.Equal(Checkpoint.X, w.Rig.Root.Position.X, 3);
        Assert.Equal(BodyConstraints.RotationFrozen, w.Body.Constraints);
        Assert.True(w.RespawnFlash.ActiveSelf);
        Assert.All(w.LifeIcons, i => Assert.True(i.Entity.ActiveSelf));

        // One second is halfway through the fade, so scale and alpha must lie strictly between
        // their ends; 2.05 s in total is just past it.
        w.StepSeconds(1);
        Assert.All(w.LifeIcons, i => Assert.InRange(i.Entity.LocalScale.X, 0.01f, 0.99f));
        Assert.All([0, 1, 2], i => Assert.InRange(Alpha(w, i), 0.01f, 0.99f));
        w.StepSeconds(1.05);
        Assert.All(w.LifeIcons, i => Assert.Equal(Vector2.One, i.Entity.LocalScale));
        Assert.All([0, 1, 2], i => Assert.Equal(1, Alpha(w, i)));

        // Each close takes one close listener away; the reward listeners stay for the counter's life.
        w.LogLines.Clear();
        AdService.onRewardAdClose.Raise();
        AdService.onRewardAdClose.Raise();
        AdService.onRewarded.Raise();
        Assert.Equal(["OnRewardAdClose", "OnRewardAdClose", "Rewarded", "Rewarded"], w.LogLines.Messages.Where(m => m is "OnRewardAdClose" or "Rewarded"));
    }

    [Fact]
    public void Closing_the_panel_starts_the_level_again_with_its_own_lives_and_a_late_reward_reaches_nothing()
    {
        // Two lives tell the reloaded level's count apart from the 0 of the lost level and the 3
        // of a revival.
        using var w = LastLifeLost(adReady: true, lives: 2);
        w.StepSeconds(1.05);
        w.Lifes.ShowRewardAds();
        // The rebuilt level replaces `w.Lifes`, so the old counter is kept here to show later that
        // the late reward left it at 0.
        var oldLifes = w.Lifes;
        w.LogLines.Clear();
        w.Lifes.OnCloseRevivePnl();
        Assert.Contains("Click Close", w.LogLines.Messages);
        // Taken after the close: the old scene stays current until the next step, which does the
        // reload.
        var level = w.Scene;
        w.Step();
        Assert.NotSame(level, w.Scene);
        Assert.Equal(2, w.Lifes.lifesAvailable);

        w.LogLines.Clear();
        AdService.onRewarded.Raise();
        AdService.onRewardAdClose.Raise();
        Assert.Equal([], w.LogLines.Messages.Where(m => m is "Rewarded" or "OnRewardAdClose" or "Click Close" || m.Contains("Lifes")));
        Assert.Equal(0, oldLifes.lifesAvailable);
    }
}
