using System.Globalization;
using PortalHop.Game.Player;

namespace PortalHop.Game.Progress.Keys;

/// <summary>
/// Every stored-settings key the game reads or writes, written once. The keys are case-sensitive
/// and part of every player's settings file: changing one loses what was stored under it.
/// Flags are ints that count as set only when they equal 1.
/// </summary>
public static class SettingsKeys
{
    /// <summary>The control scheme: 1 the on-screen buttons, 0 the drag field (or the keyboard). The
    /// name of a <see cref="PlayerPrefebKeys.Common"/> value, as the key has always been.</summary>
    public const string IsMobileKeyControlEnable = nameof(PlayerPrefebKeys.Common.isMobileKeyControlEnable);

    /// <summary>1 once the player has chosen a control scheme.</summary>
    public const string IsControlSelected = nameof(PlayerPrefebKeys.Common.isControlSelected);

    /// <summary>The index of the skin the character wears.</summary>
    public const string SelectedCharInt = "SelectedCharInt";

    /// <summary>The index of the skin shown in the skin screen's carousel.</summary>
    public const string CurrCharInt = "CurrCharInt";

    /// <summary>How many times the rating prompt's screen has opened.</summary>
    public const string Rating = "Rating";

    /// <summary>1 once the player rated the game or declined for good.</summary>
    public const string IsRated = "isRated";

    /// <summary>The address of the game's store page, opened by the rating prompt.</summary>
    public const string StoreLink = "storeLink";

    /// <summary>The store page used while <see cref="StoreLink"/> holds none: the project's page.</summary>
    public const string DefaultStoreLink = "https://github.com/portalhop/PortalHop";

    /// <summary>1: sound on; anything else: off.</summary>
    public const string IsVolumeOn = "isVolumeOn";

    /// <summary>The online nickname.</summary>
    public const string PlayerName = "playerName";

    /// <summary>The online scenes a quick match may start in, as a comma-separated list of scene names
    /// ("M_Race_1,M_IceHockey"); empty: all of them.</summary>
    public const string OnlineScenes = "onlineScenes";

    /// <summary>The name given to the last country-unlock request.</summary>
    public const string LastCountryUnlock = "LastCountryUnlock";

    /// <summary>How many times the game went to show an interstitial (a float, as it has always been stored).</summary>
    public const string NumOfAdsShowen = "NumOfAdsShowen";

    /// <summary>0 hides the ghost of the level's best run; anything else (or no value) shows it.</summary>
    public const string ShowGhost = "showGhost";

    /// <summary>
    /// The keyboard key an action is bound to, by key name ("Left", "A", "D5"; "None" for an empty
    /// second key): "keyRunLeft" for the first key that runs left, "keyRunLeft2" for the second.
    /// </summary>
    public static string KeyBinding(PlayerAction action, int slot) => "key" + action.ToString() + (slot == 0 ? "" : (slot + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>The gamepad button an action is bound to, by button name ("South", "DpadLeft"): "padJump".</summary>
    public static string PadBinding(PlayerAction action) => "pad" + action.ToString();

    const string UnlockedLevelPrefix = "Unlockedlevel";
    const string OwnedSkinPrefix = "isOenSkin";
    const string CountryClickedSuffix = "Clicked";

    /// <summary>1 when level <paramref name="n"/> is unlocked on the map: "Unlockedlevel12" for level 12.</summary>
    public static string UnlockedLevel(int n) => UnlockedLevelPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>1 when skin <paramref name="n"/> is owned: "isOenSkin2" for skin 2.</summary>
    public static string IsOenSkin(int n) => OwnedSkinPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A country's marker, the country's name followed by "Clicked".</summary>
    public static string CountryClicked(string country) => country + CountryClickedSuffix;
}
