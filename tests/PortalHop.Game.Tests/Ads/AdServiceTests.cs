/*
 * Checks the ad service's own bookkeeping, with FakeAds deciding when each ad loads, pays out or
 * closes. The constructor loads an empty scene, lets EnsureIn add the service, steps once and then
 * completes initialisation, so each test begins with one interstitial and one rewarded ad
 * requested but not loaded. Order is proved through the log: the closing handlers write down how
 * many requests had been logged at the moment they ran. Dispose removes these handlers from the
 * static events.
 */
using PortalHop.Game.Ads;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Ads;

/// <summary>The ad service over a provider the test drives: requests, flags, closings and rewards.</summary>
public sealed class AdServiceTests : IDisposable
{
    readonly TestWorld w = new();
    readonly FakeAds ads;
    readonly List<string> heard = [];
    readonly Action interClosed, rewarded, rewardClosed;

    public AdServiceTests()
    {
        ads = w.Engine.AddSystem(new FakeAds());
        w.Engine.Scenes.Loaded += AdServiceObject.EnsureIn;
        w.Load(_ => { });
        w.Step();
        // Has to follow the load and the step: it calls the callback handed to Initialize, which
        // is null until the service has asked for initialisation.
        ads.CompleteInit();
        // The count is taken when the event fires, not when the test looks, so it tells whether
        // the new request came before or after the announcement.
        interClosed = () => heard.Add("interstitial closed after " + w.LogLines.Messages.Count(m => m == "req Inter") + " requests");
        rewarded = () => heard.Add("rewarded");
        rewardClosed = () => heard.Add("reward closed after " + w.LogLines.Messages.Count(m => m == "req Inter") + " requests");
        AdService.onInterstitialClose.Subscribe(interClosed);
        AdService.onRewarded.Subscribe(rewarded);
        AdService.onRewardAdClose.Subscribe(rewardClosed);
    }

    public void Dispose()
    {
        AdService.onInterstitialClose.Unsubscribe(interClosed);
        AdService.onRewarded.Unsubscribe(rewarded);
        AdService.onRewardAdClose.Unsubscribe(rewardClosed);
        w.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each use: once a closed ad has been replaced this gives the new one, so
    /// tests that need the old ad keep it in a local.
    /// </summary>
    FakeAd Interstitial => ads.Latest(rewarded: false);
    FakeAd RewardedAd => ads.Latest(rewarded: true);

    [Fact]
    public void Initialisation_requests_one_ad_of_each_kind_for_the_scenes_unit_ids()
    {
        // "req Inter" is logged for both kinds of ad, hence twice here. Later counts start from
        // these two.
        Assert.Equal([" ads Init done", "req Inter", "req Inter"], w.LogLines.Messages);
        Assert.Equal(["house-interstitial", "house-rewarded"], ads.Made.Select(a => a.AdUnitId));
        Assert.All(ads.Made, a => Assert.Equal(1, a.Loads));
        Assert.Equal("portalhop-desktop", Ad_Ids.appId);
        Assert.True(w.Scene.Find("AdService")!.Get<AdService>()!.Status?.Ready);
    }

    [Fact]
    public void The_interstitial_flag_follows_the_ad_at_the_next_physics_step()
    {
        Interstitial.FinishLoad();
        // Skips the three lines logged during initialisation.
        Assert.Equal(["loaded Inter", "HandleAdLoaded event received"], w.LogLines.Messages.Skip(3));
        Assert.False(Ad_Ids.Ads_Int_ad_loaded);
        w.Step(2);
        Assert.True(Ad_Ids.Ads_Int_ad_loaded);

        Ad_Ids.ShowAds();
        Assert.Equal(1, Interstitial.Shows);
        Assert.Equal(1f, w.Settings.GetFloat("NumOfAdsShowen"));
    }

    [Fact]
    public void Showing_with_no_interstitial_loaded_only_counts_the_attempt()
    {
        for (int i = 0; i < 3; i++) Ad_Ids.ShowAds();
        Ad_Ids.ShowRewardAds();

        // Three attempts count as 3 although nothing was shown; the rewarded attempt adds nothing
        // to this number.
        Assert.Equal(3f, w.Settings.GetFloat("NumOfAdsShowen"));
        Assert.All(ads.Made, a => Assert.Equal(0, a.Shows));
        Assert.Empty(heard);
    }

    [Fact]
    public void A_closed_interstitial_is_requested_again_before_the_closing_is_announced()
    {
        var first = Interstitial;
        first.FinishLoad();
        w.Step(2);
        Ad_Ids.ShowAds();
        first.Close();

        // Two requests at initialisation and one for the replacement make 3, already logged when
        // the handler ran.
        Assert.Equal(["interstitial closed after 3 requests"], heard);
        Assert.True(first.Destroyed);
        Assert.NotSame(first, Interstitial);
        Assert.Equal(1, Interstitial.Loads);
        w.Step(2);
        Assert.False(Ad_Ids.Ads_Int_ad_loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_ad_announces_its_reward_only_when_watched_to_the_end_and_is_requested_again_before_its_close(bool watched)
    {
        var ad = RewardedAd;
        ad.FinishLoad();
        // No step is needed here: unlike the interstitial's flag, this one is set as soon as the
        // ad reports its load.
        Assert.True(Ad_Ids.Ads_Reward_ad_loaded);
        Ad_Ids.ShowRewardAds();
        // Cleared at once, though the ad object still says loaded until it closes.
        Assert.False(Ad_Ids.Ads_Reward_ad_loaded);
        Assert.Equal(1, ad.Shows);
        if (watched) ad.Reward();
        ad.Close();

        // Requested again before the closing is announced: a subscriber finds the next load under way.
        Assert.Equal(watched ? ["rewarded", "reward closed after 3 requests"] : ["reward closed after 3 requests"], heard);
        Assert.Equal(watched, w.LogLines.Messages.Contains("HandleRewardedAdRewarded event received for 1 life"));
        Assert.NotSame(ad, RewardedAd);
        // Three "req Inter" lines, two from initialisation and one from the new request, plus one
        // "Loaded Rewarded" make 4.
        Assert.Equal(4, w.LogLines.Messages.Count(m => m == "req Inter" || m == "Loaded Rewarded"));
    }

    [Fact]
    public void A_later_scenes_service_is_removed_and_the_first_keeps_its_loaded_ads()
    {
        var first = w.Scene.Find("AdService")!;
        RewardedAd.FinishLoad();
        Interstitial.FinishLoad();
        w.Step(2);
        int made = ads.Made.Count;
        w.Engine.Scenes.Register("Second", s => AdServiceObjectCopy(s));
        w.Engine.Scenes.Load("Second");
        w.Step(3);

        Assert.Same(first, w.Scene.Find("AdService"));
        Assert.Single(w.Scene.AllEntities(), e => e.Name == "AdService");
        // An unchanged count shows that the second scene's copy requested no ads before it was
        // removed.
        Assert.Equal(made, ads.Made.Count);
        Assert.True(Ad_Ids.Ads_Int_ad_loaded);
        Assert.True(Ad_Ids.Ads_Reward_ad_loaded);
    }

    /// <summary>A scene placing its own "AdService", as a scene built with one would.</summary>
    static void AdServiceObjectCopy(Scene s)
    {
        var copy = s.Create("AdService");
        copy.Add<Ad_Ids>();
        copy.Add<AdService>();
    }

    [Fact]
    public void The_test_switch_shows_one_interstitial_and_clears_itself()
    {
        Interstitial.FinishLoad();
        w.Step(2);
        var ids = w.Scene.Find("AdService")!.Get<Ad_Ids>()!;
        SceneFields.Set(ids, "testAd", true);
        w.Step(3);

        // The fake still says loaded after being shown, so a switch left on could show it again
        // during the three steps; exactly one show means it was cleared.
        Assert.Equal(1, Interstitial.Shows);
        Assert.Equal(1f, w.Settings.GetFloat("NumOfAdsShowen"));
    }

    [Fact]
    public void With_no_service_object_the_entry_points_do_nothing()
    {
        // Both ads are loaded first, so that only the missing service can explain why nothing is
        // shown.
        RewardedAd.FinishLoad();
        Interstitial.FinishLoad();
        w.Step(2);
        w.Engine.Remove(w.Scene.Find("AdService")!);
        w.Step();
        Ad_Ids.ShowAds();
        Ad_Ids.ShowRewardAds();

        Assert.All(ads.Made, a => Assert.Equal(0, a.Shows));
    }
}
