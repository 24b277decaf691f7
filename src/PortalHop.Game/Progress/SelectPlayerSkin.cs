using PortalHop.Game.Ads;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The skin screen's carousel: pages through the four skins, wears an owned one and unlocks the
/// shown one when a rewarded ad started here closes (watched to the end or not). Its whole state is
/// in the stored settings: the skin shown, the skin worn and one ownership flag per skin.
/// </summary>
public class SelectPlayerSkin : Behaviour
{
    /// <summary>The index of the last skin: four skins, no wrapping at either end.</summary>
    const int LastSkin = 3;

    [SceneField] internal List<Entity> char_skin = [];
    [SceneField] internal Entity? select_btn;
    [SceneField] internal Entity? getSkin_btn;
    [SceneField] internal Button? next_btn;
    [SceneField] internal Button? back_btn;

    StoredSettings Store => Engine.Settings;
    int CurrChar => Store.GetInt(SettingsKeys.CurrCharInt);

    protected override void OnStart()
    {
        if (!Store.HasKey(SettingsKeys.CurrCharInt)) Store.SetInt(SettingsKeys.CurrCharInt, 0);
        if (!Store.HasKey(SettingsKeys.SelectedCharInt)) Store.SetInt(SettingsKeys.SelectedCharInt, 0);
        if (!Store.HasKey(SettingsKeys.IsOenSkin(0)))
        {
            Store.SetInt(SettingsKeys.IsOenSkin(0), 1);
            Select();
        }
        ShowSkin(CurrChar);
    }

    protected override void OnPhysicsStep()
    {
        int c = CurrChar;
        if (next_btn != null) next_btn.Interactable = c != LastSkin;
        if (back_btn != null) back_btn.Interactable = c != 0;
    }

    protected override void OnDestroyed() => AdService.onRewardAdClose.Unsubscribe(OpenSkin_Reward);

    public void Next()
    {
        int c = CurrChar;
        if (c == LastSkin) return;
        Turn(c + 1);
    }

    public void Back()
    {
        int c = CurrChar;
        if (c == 0) return;
        Turn(c - 1);
    }

    /// <summary>Wears the shown skin; "Wear" goes away with it, as it does whenever the shown skin is the worn one.</summary>
    public void Select()
    {
        Store.SetInt(SettingsKeys.SelectedCharInt, CurrChar);
        getSkin_btn?.SetActive(false);
        select_btn?.SetActive(false);
    }

    public void GetSkinOnRewardAd()
    {
        AdService.onRewardAdClose.Subscribe(OpenSkin_Reward);
        Ad_Ids.ShowRewardAds();
    }

    void OpenSkin_Reward()
    {
        AdService.onRewardAdClose.Unsubscribe(OpenSkin_Reward);
        Log.Info("Character opened");
        int c = CurrChar;
        Store.SetInt(SettingsKeys.IsOenSkin(c), 1);
        Store.SetInt(SettingsKeys.SelectedCharInt, c);
        // A skin the player watched an ad for is on disk at once, not at the next scene change.
        Store.FlushOrWarn();
        getSkin_btn?.SetActive(false);
        select_btn?.SetActive(false);
    }

    void Turn(int c)
    {
        Store.SetInt(SettingsKeys.CurrCharInt, c);
        ShowSkin(c);
        if (Store.GetInt(SettingsKeys.SelectedCharInt) == c)
        {
            getSkin_btn?.SetActive(false);
            select_btn?.SetActive(false);
        }
        else if (Store.GetInt(SettingsKeys.IsOenSkin(c)) == 1)
        {
            getSkin_btn?.SetActive(false);
            select_btn?.SetActive(true);
        }
        else
        {
            getSkin_btn?.SetActive(true);
            select_btn?.SetActive(false);
        }
    }

    void ShowSkin(int c)
    {
        DisableAllSkin();
        if (c >= 0 && c < char_skin.Count) char_skin[c].SetActive(true);
        else Log.Warning($"'{Entity.Name}' has no skin {c} to show.");
    }

    void DisableAllSkin()
    {
        foreach (var skin in char_skin) skin.SetActive(false);
    }
}
