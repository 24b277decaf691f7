using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Ads;

/// <summary>
/// The ad unit ids placed with the scene, published in static fields with the two ad-loaded flags,
/// and the two entry points the game calls to show an ad: <see cref="ShowAds"/> (an interstitial)
/// and <see cref="ShowRewardAds"/> (a rewarded ad). Both find the service by its object's name.
/// </summary>
public class Ad_Ids : Behaviour
{
    [SceneField] internal string appId_ = "";
    [SceneField] internal string interstitial_ad_ID_ = "";
    [SceneField] internal string reward_ad_ID_ = "";
    /// <summary>Set while the game runs to see one interstitial (if one is loaded).</summary>
    [SceneField] bool testAd;

    public static string appId = "";
    public static string interstitial_ad_ID = "";
    public static string reward_ad_ID = "";
    public static bool Ads_Int_ad_loaded;
    public static bool Ads_Reward_ad_loaded;

    protected override void OnCreated()
    {
        appId = appId_;
        interstitial_ad_ID = interstitial_ad_ID_;
        reward_ad_ID = reward_ad_ID_;
    }

    protected override void OnFrame()
    {
        if (!testAd) return;
        testAd = false;
        ShowAds();
    }

    /// <summary>Counts the attempt in "NumOfAdsShowen", then shows an interstitial if one is loaded.</summary>
    public static void ShowAds()
    {
        if (Engine.Current is not { } engine) return;
        engine.Settings.SetFloat(SettingsKeys.NumOfAdsShowen, engine.Settings.GetFloat(SettingsKeys.NumOfAdsShowen) + 1f);
        if (!Ads_Int_ad_loaded) return;
        Service(engine)?.Show_Int_Ad();
    }

    /// <summary>Shows a rewarded ad if one is loaded; the caller listens to the service's notifications.</summary>
    public static void ShowRewardAds()
    {
        if (!Ads_Reward_ad_loaded || Engine.Current is not { } engine) return;
        Service(engine)?.ShowRewardAd();
    }

    static AdService? Service(Engine engine) => engine.Scene?.Find("AdService")?.Get<AdService>();
}
