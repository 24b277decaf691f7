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
    const string VolumeKey = "isVolumeOn";

    [SceneField] Entity? settingsPnl = null;
    [SceneField] Image? volumeImg = null;
    /// <summary>Sprite names of the sound toggle when sound is on and off.</summary>
    [SceneField] string? volumeOn = null;
    [SceneField] string? volumeOff = null;
    /// <summary>The scene <see cref="ChangeControl"/> loads: the control selection.</summary>
    [SceneField] string changeControl = "";

    StoredSettings Store => Engine.Settings;

    protected override void OnEnabled()
    {
        if (!Store.HasKey(VolumeKey)) Store.SetInt(VolumeKey, 1);
        UpdateVolumeImg();
    }

    void UpdateVolumeImg() => ShowVolume(Store.GetInt(VolumeKey) == 1);

    public void VolumeToggle()
    {
        bool on = Store.GetInt(VolumeKey) != 1;
        ShowVolume(on);
        Store.SetInt(VolumeKey, on ? 1 : 0);
    }

    void ShowVolume(bool on)
    {
        if (volumeImg != null) volumeImg.Sprite = on ? volumeOn : volumeOff;
        AudioListener.Volume = on ? 1 : 0;
    }

    public void SettingBtn() => settingsPnl?.SetActive(!settingsPnl.ActiveInHierarchy);

    public void ChangeControl()
    {
        SelectPlayerControl.sceneName = Scenes.ActiveSceneName;
        Scenes.Load(changeControl);
    }
}
