using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Player;

/// <summary>
/// A level's lives counter: the lives left, shown as a row of life icons, and the revive panel that
/// the character's death opens when no life is left and a rewarded ad is ready. At most one life
/// goes per second, however many hazards touch the character.
/// </summary>
public class Lifes : Behaviour
{
    const float LockSeconds = 1;

    /// <summary>The life icons, index 0 first; each plays its loss effect through its start event.</summary>
    [SceneField] internal List<TweenScale> lifeList = [];
    [SceneField] internal Entity? revivePnl = null;
    [SceneField] public int lifesAvailable = 10;
    PlayerController? playerController;
    bool lifeMinusDisable;

    protected override void OnStart() => playerController = Scene.FindFirst<PlayerController>();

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

    /// <summary>The revive panel's close button: the level starts again.</summary>
    public void OnCloseRevivePnl()
    {
        Log.Info("Click Close");
        Scenes.Load(Scenes.ActiveSceneName);
    }
}
