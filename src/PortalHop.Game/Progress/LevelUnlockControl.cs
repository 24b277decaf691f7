using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The level map: at start each level button is made pressable, pictured and tinted from its
/// "Unlockedlevel" key, the scroll view jumps to its top once <see cref="levelPassedToScrollDown"/>
/// is unlocked, and the furthest unlocked button plays its entry effect.
/// </summary>
public class LevelUnlockControl : Behaviour
{
    static readonly Color UnlockedTint = new(0, 0.6666f, 1, 1);
    static readonly Color LockedTint = new(1, 1, 1, 1);

    /// <summary>The level buttons in level order: position 0 is level 1.</summary>
    [SceneField] public List<Button> levels_Btns = [];

    [SceneField] public ScrollView? scrollRect;

    /// <summary>Once this level is unlocked the map opens at the top end of its scroll range.</summary>
    [SceneField] public int levelPassedToScrollDown;

    /// <summary>Loading bar filled by <see cref="OnLevelClick"/>.</summary>
    [SceneField] public Slider? loader;

    [SceneField] public string? enabledSprite;

    [SceneField] public string? disabledSprite;

    /// <summary>The unlocked button with the highest level number found at start.</summary>
    public Button? lastEnabledButton;

    protected override void OnStart()
    {
        if (!Settings.HasKey(SettingsKeys.UnlockedLevel(1))) Settings.SetInt(SettingsKeys.UnlockedLevel(1), 1);
        for (int n = 1; n <= levels_Btns.Count; n++) SetButtonState(n);
        lastEnabledButton?.Entity.Get<TweenScale>()?.startEffect.Invoke();
    }

    /// <summary>Shows level <paramref name="levelNumber"/>'s stored unlock state on its button.</summary>
    public void SetButtonState(int levelNumber)
    {
        if (levelNumber < 1 || levelNumber > levels_Btns.Count) return;
        var button = levels_Btns[levelNumber - 1];
        if (button == null) return;

        bool unlocked = Settings.GetInt(SettingsKeys.UnlockedLevel(levelNumber), 0) == 1;
        button.Interactable = unlocked;
        if (unlocked)
        {
            if (levelNumber == levelPassedToScrollDown && scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
            lastEnabledButton = button;
        }
        if (button.TargetImage is { } image)
        {
            image.Sprite = unlocked ? enabledSprite : disabledSprite;
            image.Color = unlocked ? UnlockedTint : LockedTint;
        }
        if (button.Entity.Children.Count > 0) button.Entity.Children[0].SetActive(unlocked);
    }

    /// <summary>Fills the loading bar over one second; bound to the level buttons' press.</summary>
    public void OnLevelClick() => loader?.TweenValue(1, 1);
}
