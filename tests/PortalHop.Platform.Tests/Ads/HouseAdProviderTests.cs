/*
 * Runs HouseAdProvider as a system inside a test engine, so ads load and count down only as a test
 * steps the world. AdWorld writes provider events and the ads' own events into one list, which
 * lets a test check their order across both. A typical test requests an ad through Loaded, steps
 * past its load time, calls Show, and then closes it through House.Showing, since closing belongs
 * to the ad on screen.
 */
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests.Ads;

public class HouseAdProviderTests
{
    sealed class AdWorld : TestWorld
    {
        public AdWorld(AdFill fill = AdFill.Fill)
        {
            House = Engine.AddSystem(new HouseAdProvider(fill));
            Load(_ => { });
            House.Opened += ad => Events.Add("opened " + ad.Format);
            House.Closed += ad => Events.Add("provider closed " + ad.Format);
        }

        public HouseAdProvider House { get; }
        public List<string> Events { get; } = [];

        /// <summary>
        /// Subscribes before asking for the ad, so no event can be missed, and returns it while it
        /// is still loading. With AdFill.Fill the caller must step more than a second before Show
        /// has any effect.
        /// </summary>
        public T Loaded<T>(T ad) where T : IAd
        {
            ad.OnAdLoaded += (_, _) => Events.Add("loaded " + ad.AdUnitId);
            ad.OnAdClosed += (_, _) => Events.Add("closed " + ad.AdUnitId);
            if (ad is IRewardedAd r) r.OnUserEarnedReward += (_, reward) => Events.Add($"reward {reward.Type} {reward.Amount}");
            ad.LoadAd(new AdRequest());
            return ad;
        }
    }

    [Theory]
    [InlineData(AdFill.Fill, 1.0, false)]
    [InlineData(AdFill.Fill, 1.0, true)] // real time: a paused game still gets its ads
    [InlineData(AdFill.Slow, 10.0, false)]
    [InlineData(AdFill.NoFill, null, false)]
    public void An_ad_loads_after_its_fills_real_time_or_never(AdFill fill, double? seconds, bool paused)
    {
        using var w = new AdWorld(fill);
        w.Engine.Time.TimeScale = paused ? 0 : 1;
        var ad = w.Loaded(w.House.CreateRewarded("r"));

        // Stops 0.05 s short of the due time and then steps 0.1 s across it: 0.95 and 1.05 for a
        // one-second fill. A fill that never comes is watched for about 30 s instead.
        w.StepSeconds((seconds ?? 30) - 0.05);
        Assert.False(ad.IsLoaded);
        w.StepSeconds(0.1);

        Assert.Equal(seconds != null, ad.IsLoaded);
        Assert.Equal(seconds != null ? ["loaded r"] : [], w.Events);
    }

    [Fact]
    public void Initialisation_completes_on_a_later_frame()
    {
        using var w = new AdWorld();
        InitializationStatus? status = null;
        w.House.Initialize(s => status = s);
        // The callback must not run inside Initialize itself; it takes a frame to arrive.
        Assert.Null(status);
        w.Step();
        Assert.True(status?.Ready);
    }

    [Fact]
    public void An_interstitial_closes_only_after_three_seconds_and_is_used_up_by_showing()
    {
        using var w = new AdWorld();
        var ad = w.Loaded(w.House.CreateInterstitial("i"));
        ad.Show(); // not loaded yet: nothing
        Assert.Null(w.House.Showing);
        w.StepSeconds(1.1);

        ad.Show();
        var shown = Assert.IsType<HouseInterstitialAd>(w.House.Showing);
        // Showing uses the ad up at once, not when it closes.
        Assert.False(ad.IsLoaded);
        w.StepSeconds(2.9);
        Assert.False(shown.CanClose);
        // About 0.1 s is left of the three, which a countdown rounded up still reads as 1.
        Assert.Equal(1, Math.Ceiling(shown.SecondsLeft));
        // Closing too early is ignored: the ad stays on screen and no closed event is recorded.
        shown.Close();
        Assert.Same(shown, w.House.Showing);

        w.StepSeconds(0.1);
        Assert.True(shown.CanClose);
        shown.Close();
        Assert.Null(w.House.Showing);
        // The provider reports the close before the ad does. The single "opened" also shows that
        // the Show call made before loading left no trace.
        Assert.Equal(["loaded i", "opened Interstitial", "provider closed Interstitial", "closed i"], w.Events);
        ad.Show();
        Assert.Null(w.House.Showing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_shown_while_another_is_on_screen_is_refused_and_stays_loaded_to_show_later(bool rewardedFirst)
    {
        using var w = new AdWorld();
        IAd first = rewardedFirst ? w.Loaded(w.House.CreateRewarded("r")) : w.Loaded(w.House.CreateInterstitial("i"));
        IAd second = rewardedFirst ? w.Loaded(w.House.CreateInterstitial("i")) : w.Loaded(w.House.CreateRewarded("r"));
        // Both requests were made together, so this one wait loads both ads.
        w.StepSeconds(1.1);
        first.Show();
        var onScreen = w.House.Showing;

        second.Show();
        Assert.Same(onScreen, w.House.Showing);
        Assert.True(second.IsLoaded);

        // Three seconds is what an interstitial needs before it may close; a rewarded ad could be
        // closed sooner.
        w.StepSeconds(3);
        onScreen!.Close();
        second.Show();
        Assert.Same(second, w.House.Showing);
        Assert.False(second.IsLoaded);
    }

    [Theory]
    [InlineData(6.0, true)]
    [InlineData(4.9, false)]
    [InlineData(0.0, false)]
    public void A_rewarded_ad_gives_one_life_when_its_countdown_ends_and_nothing_when_closed_early(double closeAt, bool rewarded)
    {
        using var w = new AdWorld();
        var ad = w.Loaded(w.House.CreateRewarded("r"));
        w.StepSeconds(1.1);
        ad.Show();
        var shown = (HouseRewardedAd)w.House.Showing!;
        // Unlike an interstitial, a rewarded ad can be closed from the start, at the price of the
        // reward.
        Assert.True(shown.CanClose);

        w.StepSeconds(closeAt);
        Assert.Equal(rewarded, shown.Earned);
        // The countdown lasts 5 s, so closing at 4.9 gives 0.98, and at 6 the progress stays at 1
        // rather than reaching 1.2.
        Assert.Equal(rewarded ? 1f : closeAt / 5, shown.Progress, 2);
        shown.Close();
        // Runs past a whole countdown after the close, to show that a closed ad does not pay out
        // later and an earned reward is not given twice.
        w.StepSeconds(6);

        string[] expected = rewarded
            ? ["loaded r", "opened Rewarded", "reward life 1", "provider closed Rewarded", "closed r"]
            : ["loaded r", "opened Rewarded", "provider closed Rewarded", "closed r"];
        Assert.Equal(expected, w.Events);
    }

    [Fact]
    public void A_destroyed_ad_neither_loads_nor_reports()
    {
        using var w = new AdWorld();
        var ad = w.Loaded(w.House.CreateInterstitial("i"));
        ad.Destroy();
        // Twice the normal load time, so a load still running would have reported by now.
        w.StepSeconds(2);
        Assert.False(ad.IsLoaded);
        Assert.Empty(w.Events);
    }
}
