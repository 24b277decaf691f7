using System.Globalization;
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Ads;

/// <summary>
/// The one live ad service, on the object named "AdService", which survives scene loads. It starts
/// the ad provider once, keeps one interstitial and one rewarded ad, requests a new one of a kind
/// whenever the last was closed, and tells the game about rewards and closings through
/// <see cref="onRewarded"/>, <see cref="onRewardAdClose"/> and <see cref="onInterstitialClose"/>.
/// </summary>
public class AdService : Behaviour
{
    /// <summary>An interstitial ad was closed.</summary>
    public sealed class OnInterstitialClose : Notification;
    /// <summary>The player watched a rewarded ad to its end and earned its reward.</summary>
    public sealed class OnRewarded : Notification;
    /// <summary>A rewarded ad was closed, watched to the end or not.</summary>
    public sealed class OnRewardAdClose : Notification;

    public static readonly OnInterstitialClose onInterstitialClose = new();
    public static readonly OnRewarded onRewarded = new();
    public static readonly OnRewardAdClose onRewardAdClose = new();

    static AdService? Instance;

    IAdProvider? sdk;
    IInterstitialAd? interstitial;
    IRewardedAd? rewardedAd;
    InitializationStatus? isInit;

    /// <summary>What the provider said when it became ready; null before.</summary>
    public InitializationStatus? Status => isInit;

    protected override void OnCreated()
    {
        Scenes.KeepAcrossLoads(Entity);
        if (Instance is { } live && live != this && !live.Entity.IsRemoved && live.Entity.Scene?.Engine == Engine)
        {
            Destroy(Entity);
            return;
        }
        Instance = this;
        // A new service has no ads yet.
        Ad_Ids.Ads_Int_ad_loaded = Ad_Ids.Ads_Reward_ad_loaded = false;
    }

    protected override void OnStart()
    {
        sdk = AdProviders.Of(Engine);
        sdk.Initialize(HandleInitComplete);
    }

    void HandleInitComplete(InitializationStatus status)
    {
        isInit = status;
        Log.Info(" ads Init done");
        RequestInterstitial();
        RequestReward();
    }

    protected override void OnPhysicsStep()
    {
        if (interstitial != null) Ad_Ids.Ads_Int_ad_loaded = interstitial.IsLoaded;
        if (rewardedAd != null) Ad_Ids.Ads_Reward_ad_loaded = rewardedAd.IsLoaded;
    }

    void RequestInterstitial()
    {
        Log.Info("req Inter");
        interstitial?.Destroy();
        interstitial = sdk!.CreateInterstitial(Ad_Ids.interstitial_ad_ID);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.LoadAd(new AdRequest());
    }

    void RequestReward()
    {
        // The rewarded request logs the interstitial's words too.
        Log.Info("req Inter");
        rewardedAd?.Destroy();
        rewardedAd = sdk!.CreateRewarded(Ad_Ids.reward_ad_ID);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(new AdRequest());
    }

    public void Show_Int_Ad()
    {
        if (interstitial is { IsLoaded: true }) interstitial.Show();
    }

    public void ShowRewardAd()
    {
        if (rewardedAd is not { IsLoaded: true }) return;
        rewardedAd.Show();
        Ad_Ids.Ads_Reward_ad_loaded = false;
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("loaded Inter");
        Log.Info("HandleAdLoaded event received");
    }

    public void HandleOnAdClosed(object? sender, EventArgs args)
    {
        RequestInterstitial();
        onInterstitialClose.Raise();
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("Loaded Rewarded");
        Log.Info("HandleRewardedAdLoaded event received");
        Ad_Ids.Ads_Reward_ad_loaded = true;
    }

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        RequestReward();
        onRewardAdClose.Raise();
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        onRewarded.Raise();
    }
}
