namespace PortalHop.Platform.Ads;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>A house ad: loads, shows and closes through its provider.</summary>
public abstract class HouseAd : IAd
{
    private protected readonly HouseAdProvider provider;
    bool destroyed;

    private protected HouseAd(HouseAdProvider provider, string adUnitId)
    {
        this.provider = provider;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public abstract AdFormat Format { get; }
    public bool IsLoaded { get; private set; }
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal double LoadDue;
    internal double ShownAt;

    /// <summary>Real seconds the ad has been on screen (0 when it is not).</summary>
    public double ShownSeconds => provider.ShownSeconds(this);

    /// <summary>Whether the player may close the ad now.</summary>
    public abstract bool CanClose { get; }

    /// <summary>Seconds left on the ad's countdown: to its close button, or to its reward.</summary>
    public abstract double SecondsLeft { get; }

    public void LoadAd(AdRequest request)
    {
        if (destroyed || IsLoaded) return;
        provider.Request(this);
    }

    /// <summary>Puts the ad on screen, which uses it up. While another ad is on screen the show is
    /// refused and the ad stays loaded.</summary>
    public void Show()
    {
        if (destroyed || !IsLoaded || provider.Showing != null) return;
        IsLoaded = false;
        provider.Open(this);
    }

    /// <summary>The player pressed the close button: the ad goes, if it may be closed yet.</summary>
    public void Close()
    {
        if (provider.Showing != this || !CanClose) return;
        provider.Close(this);
        if (!destroyed) OnAdClosed?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
        destroyed = true;
        provider.Forget(this);
    }

    internal void FinishLoading()
    {
        if (destroyed) return;
        IsLoaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }
}

public sealed class HouseInterstitialAd : HouseAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdProvider provider, string adUnitId) : base(provider, adUnitId) { }

    public override AdFormat Format => AdFormat.Interstitial;

    public override bool CanClose => ShownSeconds >= HouseAdProvider.InterstitialCloseSeconds - 1e-9;

    public override double SecondsLeft => Math.Max(0, HouseAdProvider.InterstitialCloseSeconds - ShownSeconds);
}

public sealed class HouseRewardedAd : HouseAd, IRewardedAd
{
    internal HouseRewardedAd(HouseAdProvider provider, string adUnitId) : base(provider, adUnitId) { }

    public event EventHandler<Reward>? OnUserEarnedReward;

    public override AdFormat Format => AdFormat.Rewarded;

    /// <summary>A rewarded ad may be left at any moment; left early it gives nothing.</summary>
    public override bool CanClose => true;

    public override double SecondsLeft => Earned ? 0 : Math.Max(0, HouseAdProvider.RewardSeconds - ShownSeconds);

    /// <summary>How far the countdown to the reward has run, 0 to 1.</summary>
    public float Progress => Earned ? 1 : (float)Math.Clamp(ShownSeconds / HouseAdProvider.RewardSeconds, 0, 1);

    /// <summary>The countdown ran out while the ad was on screen and the reward was given.</summary>
    public bool Earned { get; private set; }

    internal void Tick()
    {
        if (Earned || ShownSeconds < HouseAdProvider.RewardSeconds - 1e-9) return;
        Earned = true;
        OnUserEarnedReward?.Invoke(this, new Reward(HouseAdProvider.RewardType, HouseAdProvider.RewardAmount));
    }
}
