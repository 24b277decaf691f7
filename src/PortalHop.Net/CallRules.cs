using System.Numerics;
using System.Text;

namespace PortalHop.Net;

/// <summary>Who may make a remote call.</summary>
public enum Caller : byte
{
    /// <summary>The room's master client only.</summary>
    Master,
    /// <summary>The owner of the view called: the master for a scene's view, the spawner for a clone's.</summary>
    ViewOwner,
    /// <summary>Any player of the room.</summary>
    AnyMember,
}

/// <summary>What a call's one text argument must name, besides staying within its length.</summary>
public enum TextMeaning : byte
{
    /// <summary>Nothing more: the argument count, kinds and bounds are the rule.</summary>
    Free,
    /// <summary>The sender's own nickname, as the server keeps it.</summary>
    SenderNickname,
    /// <summary>The nickname of a player of the room.</summary>
    RoomNickname,
    /// <summary>The scene the room is in (the master has just led it there).</summary>
    RoomLevel,
}

/// <summary>
/// One remote call of the game: its name and arguments, who may make it, on which kind of view, how it
/// travels, the bounds of its arguments and how often a player may make it. The server relays a call
/// only when it fits its rule, and the receiving game checks the same rule before it runs the call.
/// </summary>
public sealed class CallRule
{
    internal CallRule(string method, NetArgKind[] args, Caller caller, bool sceneView, CallTarget target)
    {
        Method = method;
        MethodUtf8 = Encoding.UTF8.GetBytes(method);
        Args = args;
        Caller = caller;
        SceneView = sceneView;
        Target = target;
    }

    public string Method { get; }
    internal byte[] MethodUtf8 { get; }
    public IReadOnlyList<NetArgKind> Args { get; }
    public Caller Caller { get; }
    /// <summary>True: made on a view placed with the scene; false: on a network clone's view.</summary>
    public bool SceneView { get; }
    public CallTarget Target { get; }
    /// <summary>The place of the rule in <see cref="CallRules.All"/>, which the server's per-player counts use.</summary>
    public int Index { get; internal set; }

    /// <summary>The longest a text argument may be, in characters (and four bytes a character at most).</summary>
    public int MaxTextChars { get; init; } = Limits.NicknameChars;
    public TextMeaning Text { get; init; }
    /// <summary>An integer argument lies in 0 … this.</summary>
    public int MaxInt { get; init; }
    /// <summary>Each component of a vector argument lies within ± this.</summary>
    public float MaxVector { get; init; }
    /// <summary>How many times one player may make the call while the room stays in one scene; 0: no such bound.</summary>
    public int PerLevel { get; init; }
    /// <summary>A steady budget per player (calls a second, and a burst); 0: no such bound.</summary>
    public double PerSecond { get; init; }
    public double Burst { get; init; }

    internal int MaxTextBytes => MaxTextChars * 4;

    /// <summary>The arguments' kinds and bounds (not their meaning, which needs the room).</summary>
    public bool Fits(ReadOnlySpan<NetArg> args)
    {
        if (args.Length != Args.Count) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.Kind != Args[i]) return false;
            bool ok = a.Kind switch
            {
                NetArgKind.Int => a.Int >= 0 && a.Int <= MaxInt,
                NetArgKind.String => a.String!.Length <= MaxTextChars && Encoding.UTF8.GetByteCount(a.String) <= MaxTextBytes,
                _ => InBounds(a.Vector),
            };
            if (!ok) return false;
        }
        return true;
    }

    internal bool InBounds(Vector2 v) => MathF.Abs(v.X) <= MaxVector && MathF.Abs(v.Y) <= MaxVector;
}

/// <summary>
/// The game's remote calls and who may make each. Any other call is refused: a name the game has no
/// receiver for would only fill the receivers' logs.
///
/// | call | made by | on | bounds |
/// |---|---|---|---|
/// | "UpdatePlayerNamesRPC"() | any member (announcing itself in the lobby) | a scene view | once per player per scene |
/// | "CountDown"() | the master | a scene view | 16 a second |
/// | "ChangeScene"(scene) | the master | a scene view | the scene the master just loaded for the room; once per scene |
/// | "UpdatePlayerNamesRPC"(name) | the view's owner (the master: the scoreboard is the scene's) | a scene view | a room player's nickname; 16 per scene |
/// | "SetPlayerName"(name) | the view's owner (the character's spawner) | a clone view | the sender's own nickname; a few, then one in 10 s |
/// | "RemoteOnCollisionExit"(ping, position, velocity) | any member (each that sees the hit) | a scene view | ping 0–10000 ms, vectors within ±1000; 10 a second |
/// </summary>
public static class CallRules
{
    /// <summary>The longest two-way delay a call may report, in milliseconds.</summary>
    public const int MaxPing = 10_000;
    /// <summary>The farthest from the origin (per axis) a position or velocity in a call may be; a scene checks its own bounds too.</summary>
    public const float MaxCoordinate = 1000;
    /// <summary>The least time between two level loads of a room, in seconds.</summary>
    public const double LevelLoadSeconds = 5;

    public static readonly CallRule LobbyAnnounce = new("UpdatePlayerNamesRPC", [], Caller.AnyMember, sceneView: true, CallTarget.Others)
    {
        PerLevel = 1,
    };

    public static readonly CallRule CountDown = new("CountDown", [], Caller.Master, sceneView: true, CallTarget.Others)
    {
        PerSecond = Limits.MaxPlayersPerRoom,
        Burst = Limits.MaxPlayersPerRoom,
    };

    public static readonly CallRule ChangeScene = new("ChangeScene", [NetArgKind.String], Caller.Master, sceneView: true, CallTarget.Others)
    {
        MaxTextChars = Limits.MaxNameBytes,
        Text = TextMeaning.RoomLevel,
        PerLevel = 1,
    };

    public static readonly CallRule ScoreboardLine = new("UpdatePlayerNamesRPC", [NetArgKind.String], Caller.ViewOwner, sceneView: true, CallTarget.Others)
    {
        Text = TextMeaning.RoomNickname,
        PerLevel = Limits.MaxPlayersPerRoom,
    };

    public static readonly CallRule SetPlayerName = new("SetPlayerName", [NetArgKind.String], Caller.ViewOwner, sceneView: false, CallTarget.OthersAndLateJoiners)
    {
        Text = TextMeaning.SenderNickname,
        PerSecond = 0.1,
        Burst = 4,
    };

    public static readonly CallRule RemoteOnCollisionExit = new("RemoteOnCollisionExit", [NetArgKind.Int, NetArgKind.Vector2, NetArgKind.Vector2],
        Caller.AnyMember, sceneView: true, CallTarget.AllViaServer)
    {
        MaxInt = MaxPing,
        MaxVector = MaxCoordinate,
        PerSecond = 10,
        Burst = 20,
    };

    static readonly CallRule[] rules = Numbered(LobbyAnnounce, CountDown, ChangeScene, ScoreboardLine, SetPlayerName, RemoteOnCollisionExit);

    public static IReadOnlyList<CallRule> All => rules;

    static CallRule[] Numbered(params CallRule[] rules)
    {
        for (int i = 0; i < rules.Length; i++) rules[i].Index = i;
        return rules;
    }

    /// <summary>The rule of a call by its name and argument count; null for a call the game does not make.</summary>
    public static CallRule? Find(string method, int argCount)
    {
        // Over the array, not the list: looking a call up allocates nothing.
        foreach (var rule in rules)
            if (rule.Args.Count == argCount && rule.Method == method) return rule;
        return null;
    }

    /// <summary>As <see cref="Find(string, int)"/>, from the name's UTF-8 bytes, without decoding them.</summary>
    public static CallRule? Find(ReadOnlySpan<byte> methodUtf8, int argCount)
    {
        foreach (var rule in rules)
            if (rule.Args.Count == argCount && methodUtf8.SequenceEqual(rule.MethodUtf8)) return rule;
        return null;
    }

    /// <summary>Whether a scene name may be a room's level: an online scene's name ("M_" in it), of letters, digits and '_'.</summary>
    public static bool IsOnlineSceneName(ReadOnlySpan<char> scene)
    {
        if (scene.IsEmpty || scene.Length > Limits.MaxNameBytes || !scene.Contains("M_", StringComparison.Ordinal)) return false;
        foreach (char c in scene)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
