using PortalHop.Platform.Core;

namespace PortalHop.Platform.Ads;

/// <summary>How the house provider answers requests: every ad loads after about a second, none
/// ever loads, or each takes ten seconds.</summary>
public enum AdFill { Fill, NoFill, Slow }

/// <summary>
/// The desktop's ad provider: it shows the game's own house ads. A requested ad loads after
/// <see cref="LoadSeconds"/> of real time (<see cref="SlowLoadSeconds"/> when slow, never with no
/// fill). A shown ad is on screen until the player closes it: an interstitial's close becomes
/// possible after <see cref="InterstitialCloseSeconds"/>, a rewarded ad can be closed at once and
/// gives its reward when its <see cref="RewardSeconds"/> countdown ends. The provider keeps the ad
/// on screen as state (<see cref="Showing"/>); the game draws it and holds the game under it.
/// Everything happens on the main thread, right after the frame's input.
/// </summary>
public sealed class HouseAdProvider(AdFill fill) : EngineSystem, IAdProvider
{
    public const double LoadSeconds = 1, SlowLoadSeconds = 10;
    public const double InterstitialCloseSeconds = 3, RewardSeconds = 5;
    public const string RewardType = "life";
    public const double RewardAmount = 1;

    readonly List<HouseAd> loading = [];
    Action<InitializationStatus>? initialized;

    public AdFill Fill => fill;

    /// <summary>The ad on screen, or null.</summary>
    public HouseAd? Showing { get; private set; }

    /// <summary>An ad has just come on screen.</summary>
    public event Action<HouseAd>? Opened;

    /// <summary>The ad on screen has just been closed (before the ad's own closed event).</summary>
    public event Action<HouseAd>? Closed;

    public void Initialize(Action<InitializationStatus> onComplete) => initialized += onComplete;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    public IRewardedAd CreateRewarded(string adUnitId) => new HouseRewardedAd(this, adUnitId);

    double Now => Engine.Time.RealTime;

    internal void Request(HouseAd ad)
    {
        if (fill == AdFill.NoFill) return;
        ad.LoadDue = Now + (fill == AdFill.Slow ? SlowLoadSeconds : LoadSeconds);
        if (!loading.Contains(ad)) loading.Add(ad);
    }

    internal void Forget(HouseAd ad) => loading.Remove(ad);

    /// <summary>Puts an ad on screen; the ad shows only while no other is (<see cref="HouseAd.Show"/>).</summary>
    internal void Open(HouseAd ad)
    {
        Showing = ad;
        ad.ShownAt = Now;
        Opened?.Invoke(ad);
    }

    internal void Close(HouseAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        Closed?.Invoke(ad);
    }

    internal double ShownSeconds(HouseAd ad) => Showing == ad ? Now - ad.ShownAt : 0;

    protected internal override void AfterInput()
    {
        if (initialized is { } done)
        {
            initialized = null;
            done(new InitializationStatus("House ads", Ready: true));
        }
        double now = Now + 1e-9;
        for (int i = loading.Count - 1; i >= 0; i--)
        {
            var ad = loading[i];
            if (ad.LoadDue > now) continue;
            loading.RemoveAt(i);
            ad.FinishLoading();
        }
        if (Showing is HouseRewardedAd rewarded) rewarded.Tick();
    }
}
