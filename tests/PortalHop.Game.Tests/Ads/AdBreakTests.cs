/*
 * Runs the ad service against HouseAdProvider in a TestWorld and checks what a player would see
 * after a given stretch of stepped time. Most tests go through Start, which adds the provider and
 * loads a scene holding one Ticker; the map test loads "Menu" instead. Ads are asked for through
 * Ad_Ids, and the overlay is found by its entity names. The service's events are static, so the
 * constructor subscribes three recorders that fill heard, and Dispose takes them off again.
 */
using PortalHop.Game.Ads;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Ads;

/// <summary>The service with the house ads and their overlay, stepped frame by frame as a player sees it.</summary>
public sealed class AdBreakTests : IDisposable
{
    /// <summary>
    /// Stands in for gameplay: its count grows only while the scene's behaviours get frames, so a
    /// frozen scene leaves it unchanged.
    /// </summary>
    sealed class Ticker : Behaviour
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    readonly TestWorld w = new();
    readonly List<string> heard = [];
    /// <summary>
    /// Kept in fields because Unsubscribe needs the same delegate that was subscribed; a lambda
    /// written anew in Dispose would not match.
    /// </summary>
    readonly Action rewarded, rewardClosed, interClosed;
    Ticker game = null!;

    public AdBreakTests()
    {
        rewarded = () => heard.Add("rewarded");
        rewardClosed = () => heard.Add("reward closed");
        interClosed = () => heard.Add("interstitial closed");
        AdService.onRewarded.Subscribe(rewarded);
        AdService.onRewardAdClose.Subscribe(rewardClosed);
        AdService.onInterstitialClose.Subscribe(interClosed);
    }

    public void Dispose()
    {
        AdService.onRewarded.Unsubscribe(rewarded);
        AdService.onRewardAdClose.Unsubscribe(rewardClosed);
        AdService.onInterstitialClose.Unsubscribe(interClosed);
        w.Dispose();
    }

    /// <summary>
    /// The provider and the Loaded handler must be in place before w.Load, since EnsureIn acts on
    /// the load itself.
    /// </summary>
    void Start(AdFill fill)
    {
        w.Engine.AddSystem(new HouseAdProvider(fill));
        w.Engine.Scenes.Loaded += AdServiceObject.EnsureIn;
        w.Load(s => game = s.Create("Game").Add<Ticker>());
    }

    bool Showing => w.Scene.Find("AdBreak") != null;
    bool ClosePressable => UiSystem.FindPressable(w.Engine, "AdCloseButton") != null;
    /// <summary>
    /// Usable only while the overlay is up: with no "Countdown" entity the lookup is null and this
    /// throws.
    /// </summary>
    string Countdown => w.Scene.Find("Countdown")!.Get<UiText>()!.Text;

    [Fact]
    public void An_interstitial_loads_after_a_second_and_can_be_closed_after_three()
    {
        Start(AdFill.Fill);
        w.StepSeconds(0.9);
        Assert.False(Ad_Ids.Ads_Int_ad_loaded);
        // 0.9 s and 0.2 s make 1.1 s, so the two checks bracket the one-second load.
        w.StepSeconds(0.2);
        Assert.True(Ad_Ids.Ads_Int_ad_loaded);

        Ad_Ids.ShowAds();
        w.Step();
        Assert.True(Showing);
        Assert.False(ClosePressable);
        Assert.Equal("You can close this ad in 3", Countdown);
        w.StepSeconds(2.9);
        Assert.False(ClosePressable);
        // Completes the three seconds: 2.9 s was still too early, and 0.1 s more frees the button.
        w.StepSeconds(0.1);
        Assert.True(ClosePressable);

        w.Click("AdCloseButton");
        Assert.False(Showing);
        Assert.Equal(["interstitial closed"], heard);
        // The new request is loading; the flag follows it at the next physics step.
        w.Step(2);
        Assert.False(Ad_Ids.Ads_Int_ad_loaded);
        w.StepSeconds(1.1);
        Assert.True(Ad_Ids.Ads_Int_ad_loaded);
    }

    [Theory]
    [InlineData(5.1, true)]
    [InlineData(2.0, false)]
    public void A_rewarded_ad_counts_down_five_seconds_to_its_reward_and_can_be_left_at_once(double watched, bool earns)
    {
        Start(AdFill.Fill);
        w.StepSeconds(1.1);
        Ad_Ids.ShowRewardAds();
        w.Step();
        Assert.True(ClosePressable);
        var bar = w.Scene.Find("AdProgress")!.Get<Slider>()!;

        w.StepSeconds(watched);
        // After 2 of the 5 seconds the bar stands at 2 / 5 = 0.4 with 3 s to go. Comparing to one
        // decimal absorbs the extra frame stepped above.
        Assert.Equal(earns ? 1 : 0.4, bar.Value, 1);
        // Checked before the click: the reward comes when the countdown ends, not when the ad is
        // closed.
        Assert.Equal(earns ? ["rewarded"] : [], heard);
        Assert.Equal(earns ? "Reward earned! Close to play on" : "Watch 3 s more for your reward", Countdown);
        w.Click("AdCloseButton");

        Assert.Equal(earns ? ["rewarded", "reward closed"] : ["reward closed"], heard);
        Assert.False(Showing);
    }

    [Fact]
    public void The_scene_beneath_stands_still_while_an_ad_shows()
    {
        Start(AdFill.Fill);
        w.StepSeconds(1.1);
        Ad_Ids.ShowRewardAds();
        w.Step();
        int frames = game.Frames;
        double gameTime = w.Engine.Time.GameTime;
        w.StepSeconds(3);
        Assert.Equal(frames, game.Frames);
        // Exact equality is meant: game time must not creep forward at all during the three
        // seconds stepped.
        Assert.Equal(gameTime, w.Engine.Time.GameTime);

        w.Click("AdCloseButton");
        w.Step();
        Assert.True(game.Frames > frames);
    }

    [Theory]
    [InlineData(AdFill.NoFill, 12, false)]
    [InlineData(AdFill.Slow, 9.5, false)]
    [InlineData(AdFill.Slow, 10.5, true)]
    public void With_no_fill_ads_never_load_and_slow_ads_take_ten_seconds(AdFill fill, double seconds, bool loaded)
    {
        Start(fill);
        w.StepSeconds(seconds);
        // The rows at 9.5 s and 10.5 s bracket the slow load of ten seconds. NoFill is given 12 s,
        // long enough that a merely slow ad would have arrived.
        Assert.Equal(loaded, Ad_Ids.Ads_Int_ad_loaded);
        Assert.Equal(loaded, Ad_Ids.Ads_Reward_ad_loaded);

        Ad_Ids.ShowRewardAds();
        w.Step();
        Assert.Equal(loaded, Showing);
        if (!loaded) w.AssertQuietLog();
    }

    /// <summary>Levels finished (1 to n) before the map opens, and what its first two ads promote.</summary>
    [Theory]
    [InlineData(0, "Level 1 awaits!")]
    [InlineData(1, "Level 2 awaits!")]
    [InlineData(3, "Level 4 awaits!")]
    [InlineData(12, "Meet Sky!")]
    public void The_ad_on_the_map_promotes_the_next_level_not_finished_or_a_skin_and_closes_clear_of_the_quit_button(int finished, string promotion)
    {
        GameScenes.RegisterAll(w.Engine.Scenes);
        // Finishing level n unlocks n + 1, so 3 finished levels set Unlockedlevel2 to
        // Unlockedlevel4 and the ad names level 4. With 0 finished the loop sets nothing and level
        // 1 is promoted.
        for (int n = 2; n <= finished + 1; n++) w.Settings.SetInt("Unlockedlevel" + n, 1);
        w.Engine.AddSystem(new HouseAdProvider(AdFill.Fill));
        w.Engine.Scenes.Loaded += AdServiceObject.EnsureIn;
        w.Engine.LoadNow("Menu");
        w.StepSeconds(1.1);

        Ad_Ids.ShowAds();
        w.Step();
        Assert.Equal(promotion, w.Scene.Find("AdCard")!.FindChild("Title")!.Get<UiText>()!.Text);
        var close = w.Scene.Find("AdCloseButton")!.Get<UiRect>()!.ScreenBounds;
        var quit = w.Scene.Find("QuitButton")!.Get<UiRect>()!.ScreenBounds;
        var overlap = close.Intersect(quit);
        // Either side being zero makes the area zero, so buttons that merely touch along an edge
        // still pass.
        Assert.True(overlap.Width * overlap.Height == 0, $"the ad's close button {close} lies over the quit button {quit}");
    }

    [Fact]
    public void The_service_lives_on_across_scene_loads_with_its_ads()
    {
        Start(AdFill.Fill);
        // The next scene creates no service of its own, so finding the very same object there
        // shows that it was carried over.
        w.Engine.Scenes.Register("Next", s => s.Create("Other"));
        var service = w.Scene.Find("AdService");
        w.StepSeconds(1.1);
        w.Engine.Scenes.Load("Next");
        w.Step();

        Assert.Same(service, w.Scene.Find("AdService"));
        Assert.True(Ad_Ids.Ads_Reward_ad_loaded);
        Ad_Ids.ShowRewardAds();
        w.Step();
        Assert.True(Showing);
    }
}
