using PortalHop.Platform.Core;

namespace PortalHop.Platform.Ads;

/// <summary>
/// An advertising service as the game sees it: initialised once, then interstitial and rewarded ads
/// made for an ad unit id, each loaded with a request and shown when it reports loaded. A provider
/// is installed on the engine as a system; every callback and event it gives reaches the game on
/// the main thread, inside a frame, where game state may be changed.
/// </summary>
public interface IAdProvider
{
    /// <summary>Starts the service; <paramref name="onComplete"/> runs once it is ready, never inside this call.</summary>
    void Initialize(Action<InitializationStatus> onComplete);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>What the service says when its initialisation completes.</summary>
public sealed record InitializationStatus(string Provider, bool Ready);

/// <summary>Asks for an ad; the game sets no options on it.</summary>
public sealed class AdRequest;

/// <summary>What a rewarded ad gives when it is watched to its end.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>One ad of a provider. A shown ad is used up: it reports not loaded from then on.</summary>
public interface IAd
{
    string AdUnitId { get; }
    bool IsLoaded { get; }
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<EventArgs>? OnAdClosed;
    /// <summary>Starts loading; a load that fails says nothing and leaves the ad not loaded.</summary>
    void LoadAd(AdRequest request);
    /// <summary>Shows the ad if it is loaded; does nothing otherwise.</summary>
    void Show();
    /// <summary>Releases the ad: it stops loading and raises no more events.</summary>
    void Destroy();
}

/// <summary>A full-screen ad shown between plays.</summary>
public interface IInterstitialAd : IAd;

/// <summary>An ad the player chooses to watch for a reward.</summary>
public interface IRewardedAd : IAd
{
    event EventHandler<Reward>? OnUserEarnedReward;
}

public static class AdProviders
{
    /// <summary>The ad provider installed on <paramref name="engine"/>; the house provider, filling
    /// every request, is installed when there is none yet.</summary>
    public static IAdProvider Of(Engine engine) =>
        engine.GetSystem<IAdProvider>() ?? engine.AddSystem(new HouseAdProvider(AdFill.Fill));
}
