/*
 * Gives the ad service a provider in which nothing happens by itself. FakeAds stores the
 * initialisation callback and records each ad it creates in Made; FakeAd counts the calls the
 * service makes and raises its events only when a test calls FinishLoad, Reward or Close.
 */
using PortalHop.Platform.Ads;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Ads;

/// <summary>An ad provider the test drives by hand: it completes initialisation, loads, shows,
/// rewards and closes when told, and keeps every ad it made.</summary>
sealed class FakeAds : EngineSystem, IAdProvider
{
    /// <summary>
    /// Null until Initialize is called; CompleteInit before that throws.
    /// </summary>
    Action<InitializationStatus>? init;

    public List<FakeAd> Made { get; } = [];

    public void Initialize(Action<InitializationStatus> onComplete) => init = onComplete;

    public void CompleteInit() => init!(new InitializationStatus("fake", true));

    public IInterstitialAd CreateInterstitial(string adUnitId) => Add(new FakeAd(adUnitId, rewarded: false));

    public IRewardedAd CreateRewarded(string adUnitId) => Add(new FakeAd(adUnitId, rewarded: true));

    FakeAd Add(FakeAd ad)
    {
        Made.Add(ad);
        return ad;
    }

    /// <summary>The newest ad of a kind.</summary>
    public FakeAd Latest(bool rewarded) => Made.Last(a => a.Rewarded == rewarded);
}

sealed class FakeAd(string adUnitId, bool rewarded) : IInterstitialAd, IRewardedAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool Rewarded { get; } = rewarded;
    /// <summary>
    /// Set by FinishLoad and not reset by Show, Close or Destroy, so a shown ad goes on reporting
    /// itself as loaded.
    /// </summary>
    public bool IsLoaded { get; set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }
    public bool Destroyed { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<Reward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request) => Loads++;

    public void Show() => Shows++;

    public void Destroy() => Destroyed = true;

    public void FinishLoad()
    {
        // Set before the event, so a handler that reads IsLoaded already finds it true.
        IsLoaded = true;
        OnAdLoaded?.Invoke(this, EventArgs.Empty);
    }

    public void Reward() => OnUserEarnedReward?.Invoke(this, new Reward("life", 1));

    public void Close() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
