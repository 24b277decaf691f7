using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// The settings panel: opens and closes, switches the sound on and off (kept in the stored
/// settings and applied to the global volume) and opens the control selection again.
/// </summary>
public class Settings : Behaviour
{
    [SceneField] internal Entity? settingsPnl = null;
    [SceneField] internal Image? volumeImg = null;
    /// <summary>Sprite names of the sound toggle when sound is on and off.</summary>
    [SceneField] internal string? volumeOn = null;
    [SceneField] internal string? volumeOff = null;
    /// <summary>The scene <see cref="ChangeControl"/> loads: the control selection.</summary>
    [SceneField] internal string changeControl = "";

    StoredSettings Store => Engine.Settings;

    protected override void OnEnabled()
    {
        if (!Store.HasKey(SettingsKeys.IsVolumeOn)) Store.SetInt(SettingsKeys.IsVolumeOn, 1);
        UpdateVolumeImg();
    }

    void UpdateVolumeImg() => ShowVolume(Store.GetInt(SettingsKeys.IsVolumeOn) == 1);

    public void VolumeToggle()
    {
        bool on = Store.GetInt(SettingsKeys.IsVolumeOn) != 1;
        ShowVolume(on);
        Store.SetInt(SettingsKeys.IsVolumeOn, on ? 1 : 0);
    }

    void ShowVolume(bool on)
    {
        if (volumeImg != null) volumeImg.Sprite = on ? volumeOn : volumeOff;
        AudioListener.Of(Engine).Volume = on ? 1 : 0;
    }

    public void SettingBtn() => settingsPnl?.SetActive(!settingsPnl.ActiveInHierarchy);

    public void ChangeControl()
    {
        SelectPlayerControl.sceneName = Scenes.ActiveSceneName;
        Scenes.Load(changeControl);
    }
}
