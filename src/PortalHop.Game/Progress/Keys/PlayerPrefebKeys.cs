using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress.Keys;

/// <summary>
/// Names of two stored-settings keys and the player-name key. The keys are the enumerators' names,
/// so renaming one would change what is stored.
/// </summary>
public class PlayerPrefebKeys : Behaviour
{
    public enum Common
    {
        isMobileKeyControlEnable = 0,
        isControlSelected = 1,
    }

    static StoredSettings Store => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Settings;

    /// <summary>Stores the online nickname and writes the store to disk at once.</summary>
    public static void SetPlayerName(string _name)
    {
        Store.SetString(SettingsKeys.PlayerName, _name);
        Store.Flush();
    }

    public static string GetPlayerName() => Store.GetString(SettingsKeys.PlayerName, "");
}
