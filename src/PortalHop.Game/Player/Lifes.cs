using System.Numerics;
using PortalHop.Game.Ads;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// A level's lives counter: the lives left, shown as a row of life icons, and the revive panel that
/// the character's death opens when no life is left and a rewarded ad is ready. At most one life
/// goes per second, however many hazards touch the character. Watching the rewarded ad to its end
/// brings the character back with three lives; closing the panel starts the level again.
/// </summary>
/// <remarks>
/// Each press of the watch-ad button subscribes <see cref="Rewarded"/> once more, and only this
/// counter's end takes those subscriptions away, so a later reward revives once per press.
/// </remarks>
public class Lifes : Behaviour
{
    const float LockSeconds = 1;
    const int RevivedLives = 3;
    const float ReviveSeconds = 2;

    /// <summary>The life icons, index 0 first; each plays its loss effect through its start event.</summary>
    [SceneField] internal List<TweenScale> lifeList = [];
    [SceneField] internal Entity? revivePnl = null;
    [SceneField] public int lifesAvailable = 10;
    PlayerController? playerController;
    bool lifeMinusDisable;
    /// <summary>How many of this counter's callbacks each ad notification holds, to take them all away at the end.</summary>
    int rewardedSubscriptions, closeSubscriptions;

    protected override void OnStart() => playerController = Scene.FindFirst<PlayerController>();

    /// <summary>No notification may reach a counter that is gone.</summary>
    protected override void OnDestroyed()
    {
        for (; rewardedSubscriptions > 0; rewardedSubscriptions--) AdService.onRewarded.Unsubscribe(Rewarded);
        for (; closeSubscriptions > 0; closeSubscriptions--) AdService.onRewardAdClose.Unsubscribe(OnRewardAdClose);
    }

    /// <summary>Takes one life, unless one was taken less than a second ago.</summary>
    public void LifeMinus()
    {
        if (lifeMinusDisable) return;
        lifeMinusDisable = true;
        lifesAvailable--;
        if (lifesAvailable >= 0 && lifesAvailable < lifeList.Count) lifeList[lifesAvailable].startEffect.Invoke();
        // The counter's own scale tweened to itself serves as the one-second lock.
        Entity.TweenScale(Entity.LocalScale, LockSeconds).OnComplete(() => lifeMinusDisable = false);
    }

    public void ShowRewardLifePnl() => revivePnl?.SetActive(true);

    /// <summary>The revive panel's watch-ad button: shows a rewarded ad if one is ready and listens for its end.</summary>
    public void ShowRewardAds()
    {
        Ad_Ids.ShowRewardAds();
        AdService.onRewarded.Subscribe(Rewarded);
        rewardedSubscriptions++;
        AdService.onRewardAdClose.Subscribe(OnRewardAdClose);
        closeSubscriptions++;
    }

    /// <summary>The ad was watched to its end: the character is back at its respawn point with three lives.</summary>
    void Rewarded()
    {
        Log.Info("Rewarded");
        playerController?.RewardRespwn();
        lifesAvailable = RevivedLives;
        for (int i = 0; i < RevivedLives && i < lifeList.Count; i++)
        {
            var icon = lifeList[i].Entity;
            icon.SetActive(true);
            icon.TweenScale(Vector2.One, ReviveSeconds);
            icon.Get<Image>()?.TweenAlpha(1, ReviveSeconds);
        }
        revivePnl?.SetActive(false);
    }

    void OnRewardAdClose()
    {
        Log.Info("OnRewardAdClose");
        AdService.onRewardAdClose.Unsubscribe(OnRewardAdClose);
        if (closeSubscriptions > 0) closeSubscriptions--;
    }

    /// <summary>The revive panel's close button: the level starts again.</summary>
    public void OnCloseRevivePnl()
    {
        Log.Info("Click Close");
        Scenes.Load(Scenes.ActiveSceneName);
    }
}
