using PortalHop.Platform.Core;

namespace PortalHop.Game.Art;

/// <summary>
/// The game's colours, one meaning each: a night-sky backdrop, teal ground, red and white hazards,
/// gold stars, a violet portal, green helpers and magenta enemies. Scenes and the renderer take
/// their colours from here so that everything reads the same at a glance.
/// </summary>
public static class Palette
{
    // Night sky, top to bottom, and its parallax layers.
    public static readonly Color SkyTop = Color.Hex("#070B24");
    public static readonly Color SkyBottom = Color.Hex("#2A1E66");
    public static readonly Color SkyHillsFar = Color.Hex("#251C5E");
    public static readonly Color SkyHillsNear = Color.Hex("#170F42");
    public static readonly Color SkyStar = Color.Hex("#DCE4FF");
    public static readonly Color Moon = Color.Hex("#E8DAB4");

    // Level geometry: saturated teal with a lighter top edge and a soft shadow.
    public static readonly Color Ground = Color.Hex("#12B3A1");
    public static readonly Color GroundTop = Color.Hex("#7CF5DF");
    public static readonly Color GroundDark = Color.Hex("#0A7C78");
    public static readonly Color Shadow = Color.Hex("#02061A").WithAlpha(0.45f);

    // The rock round the map, darker than the ground so the ground still reads as the way, and what lies in it.
    public static readonly Color Rock = Color.Hex("#0F5A60");
    public static readonly Color Crystal = Color.Hex("#7FE3FF");
    public static readonly Color Fossil = Color.Hex("#D4E6D2");

    // Hazards: spikes, spike wheels, enemy bullets.
    public static readonly Color Hazard = Color.Hex("#FF3B4F");

    // Goals: stars in gold, the end portal in violet.
    public static readonly Color Star = Color.Hex("#FFC93C");
    public static readonly Color StarLight = Color.Hex("#FFF0A8");
    public static readonly Color Portal = Color.Hex("#9B5CFF");
    public static readonly Color PortalLight = Color.Hex("#E2C8FF");
    public static readonly Color PortalCore = Color.Hex("#1E0B4A");

    // Help: checkpoints and jumpers.
    public static readonly Color Help = Color.Hex("#3FE08A");
    public static readonly Color HelpLight = Color.Hex("#C8FFE0");

    // Enemies and the boss.
    public static readonly Color Enemy = Color.Hex("#FF3FB8");
    public static readonly Color EnemyDark = Color.Hex("#9E1470");

    // The character's skins: a colour each (their faces differ too).
    public static readonly Color[] Skins =
    [
        Color.Hex("#FF9F3D"),
        Color.Hex("#4FC6FF"),
        Color.Hex("#B6F24A"),
        Color.Hex("#FF7AC6"),
    ];

    // The ice-hockey rink: pale ice, white boards under a blue rail with a yellow kick plate, red and
    // blue markings, a black puck, and a striker colour for each player in the order they came in.
    public static readonly Color Ice = Color.Hex("#F1F9FF");
    public static readonly Color IceShade = Color.Hex("#C9E2F4");
    public static readonly Color Board = Color.Hex("#F4F6FB");
    public static readonly Color BoardRail = Color.Hex("#2A4FA8");
    public static readonly Color KickPlate = Color.Hex("#F5C542");
    public static readonly Color RinkRed = Color.Hex("#E0303F");
    public static readonly Color RinkBlue = Color.Hex("#2F62D8");
    public static readonly Color Puck = Color.Hex("#1E2029");
    public static readonly Color[] Paddles =
    [
        Color.Hex("#FF8A2A"),
        Color.Hex("#1FB5E8"),
        Color.Hex("#3FD07A"),
        Color.Hex("#E84FB0"),
    ];

    // Faces and text.
    public static readonly Color EyeWhite = Color.Hex("#FFFFFF");
    public static readonly Color Ink = Color.Hex("#141833");
    public static readonly Color Text = Color.Hex("#F4F6FF");
    public static readonly Color TextMuted = Color.Hex("#A9B0D6");
    /// <summary>The plate behind a sign's words.</summary>
    public static readonly Color SignPlate = Color.Hex("#080B26").WithAlpha(0.7f);

    // Interface.
    public static readonly Color Panel = Color.Hex("#1B1F4BEE");
    public static readonly Color Button = Color.Hex("#FFB238");
    public static readonly Color ButtonText = Color.Hex("#2A1A05");
    public static readonly Color Locked = Color.Hex("#5A5F86");
    /// <summary>The see-through ground of scroll views and the track of bars.</summary>
    public static readonly Color ScrollGround = new(0.1f, 0.08f, 0.3f, 0.6f);
    public static readonly Color Track = new(0.12f, 0.1f, 0.3f, 0.85f);
    /// <summary>Text in the light boxes of fields and lists, and their accents.</summary>
    public static readonly Color FieldText = Color.Hex("#1E1B4B");
    public static readonly Color FieldPlaceholder = Color.Hex("#8A88A8");
    public static readonly Color Focus = Color.Hex("#7C5CFF");
    public static readonly Color List = Color.Hex("#F4F2FF");
    public static readonly Color ListHighlight = Color.Hex("#B9A8FF");
}
