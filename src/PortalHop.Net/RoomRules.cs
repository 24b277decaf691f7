using System.Text;

namespace PortalHop.Net;

// The room's rules, as the server applies them to what players send, beside the relaying itself.
//
// Calls. A call is relayed only when it is one of the game's (CallRules), made by a player its rule
// allows (the master, the view's owner, or any member), on the kind of view and with the target the
// game uses, with arguments of the rule's kinds within its bounds, naming what its rule says it names
// (the sender's own nickname, a room player's, the room's level), and within the sender's pace for
// that call (so many per scene, or so many a second).
//
// Level loads. Only the master loads a level, only an online scene ("M_" in its name) and at most
// once every CallRules.LevelLoadSeconds.
//
// Streams. A tick that is not newer than the last one relayed from its sender is dropped (ticks are
// 16-bit and wrap: "newer" is the shorter way round). Only a relayed tick counts as the last: "newer"
// is no order over a whole wrap, so a sender whose unrelayed packets moved the mark could otherwise
// get past it a tick its receivers take for an old one. A sender's packet carries all its views at one
// tick, so this holds for every view; and it is kept per sender, not per view, so a new master's
// ticks for the scene's views are not measured against the old master's.
//
// The master hand-over. A room "waits" while it is still in the lobby (no level loaded) and at least
// two of its players are responsive: they made a call the server relayed since they joined (every
// game announces itself in the lobby). While it waits the master must start the countdown (its first
// "CountDown") within MasterCountSeconds and lead the room into a scene within MasterStartSeconds.
// A master that does neither is passed over: the role goes to the next responsive player in join
// order, everyone hears MasterChanged, and the new master's clock starts. A passed-over player gets
// the role back only when no responsive player is left to take it.
public sealed partial class RoomServer
{
    /// <summary>How long a master may keep a waiting room without starting the countdown.</summary>
    public const double MasterCountSeconds = 3;
    /// <summary>How long a master may keep a waiting room before leading it into a scene.</summary>
    public const double MasterStartSeconds = 10;
    /// <summary>How often the waiting rooms are looked at.</summary>
    const double WatchSeconds = 0.1;

    double nextWatch;

    /// <summary>Calls and level loads refused by the rules (a part of <see cref="Refused"/>).</summary>
    public long CallsRefused { get; private set; }
    /// <summary>Stream packets dropped because their tick was not newer than the last one relayed from their sender (a part of <see cref="Refused"/>).</summary>
    public long StaleTicks { get; private set; }
    /// <summary>Masters passed over for keeping a waiting room waiting.</summary>
    public long MasterHandOvers { get; private set; }

    bool RefuseCall()
    {
        CallsRefused++;
        return false;
    }

    /// <summary>Reads a call's arguments against its rule; true when the call may be relayed.</summary>
    bool CallAllowed(ServerPlayer p, ServerRoom room, CallTarget target, int viewId, ReadOnlySpan<byte> method, int argCount, ref PacketReader r)
    {
        if (CallRules.Find(method, argCount) is not { } rule) return RefuseCall();
        bool sceneView = ViewIds.IsSceneView(viewId);
        if (target != rule.Target || sceneView != rule.SceneView) return RefuseCall();
        bool allowed = rule.Caller switch
        {
            Caller.Master => room.Master == p,
            Caller.ViewOwner => Owns(room, p, viewId),
            _ => true,
        };
        if (!allowed) return RefuseCall();

        for (int i = 0; i < argCount; i++)
        {
            if (!r.Byte(out byte kind) || (NetArgKind)kind != rule.Args[i]) return RefuseCall();
            switch (rule.Args[i])
            {
                case NetArgKind.Int:
                    if (!r.VarInt(out int value) || value < 0 || value > rule.MaxInt) return RefuseCall();
                    break;
                case NetArgKind.String:
                    if (!r.Utf8(rule.MaxTextBytes, out var text) || Encoding.UTF8.GetCharCount(text) > rule.MaxTextChars
                        || !Names(p, room, rule.Text, text)) return RefuseCall();
                    break;
                default:
                    if (!r.Vector(out var v) || !rule.InBounds(v)) return RefuseCall();
                    break;
            }
        }
        if (!p.Paced(rule, room, Now)) return RefuseCall();
        p.Responsive = true;
        if (rule == CallRules.CountDown) room.MasterCounted = true;
        return true;
    }

    static bool Names(ServerPlayer p, ServerRoom room, TextMeaning meaning, ReadOnlySpan<byte> text)
    {
        switch (meaning)
        {
            case TextMeaning.SenderNickname:
                return text.SequenceEqual(p.NicknameUtf8);
            case TextMeaning.RoomNickname:
                foreach (var q in room.Players)
                    if (text.SequenceEqual(q.NicknameUtf8)) return true;
                return false;
            case TextMeaning.RoomLevel:
                return room.Level.Length > 0 && text.SequenceEqual(room.LevelUtf8);
            default:
                return true;
        }
    }

    bool LevelLoadAllowed(ServerRoom room, string scene)
    {
        double now = Now;
        if (!CallRules.IsOnlineSceneName(scene) || now - room.LastLoad < CallRules.LevelLoadSeconds) return RefuseCall();
        room.LastLoad = now;
        return true;
    }

    bool FreshTick(ServerPlayer p, ushort tick)
    {
        if (!p.HasTick || (short)(tick - p.LastTick) > 0) return true;
        StaleTicks++;
        return false;
    }

    // ---------------------------------------------------------------- the master hand-over

    void WatchWaitingRooms()
    {
        double now = Now;
        if (now < nextWatch) return;
        nextWatch = now + WatchSeconds;
        foreach (var room in rooms)
        {
            if (!room.Waiting)
            {
                room.DutyOf = null;
                continue;
            }
            var master = room.Master;
            if (room.DutyOf != master)
            {
                // The room began to wait, or has a new master: its clock starts now.
                room.DutyOf = master;
                room.DutySince = now;
                room.MasterCounted = false;
                continue;
            }
            double held = now - room.DutySince;
            if (held > MasterStartSeconds || (!room.MasterCounted && held > MasterCountSeconds)) HandOver(room, master);
        }
    }

    void HandOver(ServerRoom room, ServerPlayer silent)
    {
        var next = room.NextMaster(silent);
        if (next == null) return;
        silent.PassedOver = true;
        room.HandedTo = next;
        MasterHandOvers++;
        Info($"{silent.Nickname} kept {room.Name} waiting as its master; {next.Nickname} is master now.");
        var w = new PacketWriter(outBuffer);
        w.Kind(MessageKind.MasterChanged);
        w.Count(next.Actor);
        SendToRoom(room, w.Written, except: null);
    }

    sealed partial class ServerPlayer
    {
        readonly Pace[] paces = new Pace[CallRules.All.Count];
        Utf8Cache nicknameUtf8;

        /// <summary>Made a call the server relayed since joining the room.</summary>
        public bool Responsive { get; set; }
        /// <summary>Passed over as master of this room for keeping it waiting.</summary>
        public bool PassedOver { get; set; }
        public bool HasTick { get; private set; }
        public ushort LastTick { get; private set; }

        public void TickRelayed(ushort tick)
        {
            HasTick = true;
            LastTick = tick;
        }

        public ReadOnlySpan<byte> NicknameUtf8 => nicknameUtf8.Of(Nickname);

        /// <summary>What the rules keep of a player starts afresh in each room it joins.</summary>
        public void StartRules()
        {
            Array.Clear(paces);
            Responsive = PassedOver = HasTick = false;
        }

        /// <summary>Counts a call against the player's pace for it; false when it is one too many.</summary>
        public bool Paced(CallRule rule, ServerRoom room, double now)
        {
            ref var pace = ref paces[rule.Index];
            if (rule.PerLevel > 0)
            {
                if (pace.Epoch != room.LevelEpoch)
                {
                    pace.Epoch = room.LevelEpoch;
                    pace.Count = 0;
                }
                if (pace.Count >= rule.PerLevel) return false;
            }
            if (rule.PerSecond > 0)
            {
                pace.Credits = pace.Started ? Math.Min(rule.Burst, pace.Credits + (now - pace.Last) * rule.PerSecond) : rule.Burst;
                pace.Started = true;
                pace.Last = now;
                if (pace.Credits < 1) return false;
                pace.Credits--;
            }
            pace.Count++;
            return true;
        }
    }

    struct Pace
    {
        public int Epoch, Count;
        public double Credits, Last;
        public bool Started;
    }

    sealed partial class ServerRoom
    {
        Utf8Cache levelUtf8;

        public ServerPlayer? HandedTo { get; set; }
        /// <summary>The master whose clock runs in a waiting room, and since when; null while the room does not wait.</summary>
        public ServerPlayer? DutyOf { get; set; }
        public double DutySince { get; set; }
        public bool MasterCounted { get; set; }
        public double LastLoad { get; set; } = double.NegativeInfinity;

        public ReadOnlySpan<byte> LevelUtf8 => levelUtf8.Of(Level);

        /// <summary>Still in the lobby, with two or more players that answer.</summary>
        public bool Waiting
        {
            get
            {
                if (Level.Length > 0) return false;
                int responsive = 0;
                foreach (var p in Players)
                    if (p.Responsive && ++responsive >= 2) return true;
                return false;
            }
        }

        /// <summary>The responsive player after <paramref name="silent"/> in join order, preferring one never passed over.</summary>
        public ServerPlayer? NextMaster(ServerPlayer silent)
        {
            int at = Players.IndexOf(silent);
            ServerPlayer? fallback = null;
            for (int k = 1; k < Players.Count; k++)
            {
                var q = Players[(at + k) % Players.Count];
                if (!q.Responsive) continue;
                if (!q.PassedOver) return q;
                fallback ??= q;
            }
            return fallback;
        }
    }
}

/// <summary>A string's UTF-8 bytes, kept and encoded again only when a different string is asked for
/// (the rules compare names as bytes on every call, and the names rarely change).</summary>
struct Utf8Cache
{
    string? source;
    byte[] bytes;

    public ReadOnlySpan<byte> Of(string text)
    {
        if (!ReferenceEquals(source, text))
        {
            source = text;
            bytes = Encoding.UTF8.GetBytes(text);
        }
        return bytes;
    }
}
