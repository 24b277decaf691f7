using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Progress;

/// <summary>
/// Asks the player to rate the game, from the third time its screen opens on, until the player
/// rates it or declines twice in one visit. Rating opens the store page in the platform's handler.
/// </summary>
public class RatingPnl : Behaviour
{
    /// <summary>The prompt shows once the screen has opened more than this many times.</summary>
    const int QuietOpenings = 2;

    [SceneField] internal Entity? ratingPnl;
    [SceneField] internal string storeLink = "";

    /// <summary>1 once the player declined during this life of the behaviour.</summary>
    int cancel;

    StoredSettings Store => Engine.Settings;

    protected override void OnEnabled()
    {
        Store.SetInt(SettingsKeys.Rating, Store.GetInt(SettingsKeys.Rating) + 1);
        if (Store.GetInt(SettingsKeys.IsRated) != 1 && Store.GetInt(SettingsKeys.Rating) > QuietOpenings) ratingPnl?.SetActive(true);
    }

    public void Rating()
    {
        AddressHandler.Of(Engine).Open(storeLink);
        ratingPnl?.SetActive(false);
        Store.SetInt(SettingsKeys.IsRated, 1);
    }

    public void Cancel()
    {
        if (cancel != 0)
        {
            ratingPnl?.SetActive(false);
            Store.SetInt(SettingsKeys.IsRated, 1);
        }
        else
        {
            cancel = 1;
        }
    }
}
