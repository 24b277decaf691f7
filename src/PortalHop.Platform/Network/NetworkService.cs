using System.Diagnostics;
using System.Numerics;
using PortalHop.Net;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Network;

/// <summary>
/// The room-based networking service the game's behaviours use: connecting (to a named server, to one
/// found on the local network or on this machine, or to one hosted in this process), rooms and
/// players, network views, network clones, remote calls, state streams, the ping and the level load
/// that the whole room follows.
///
/// It is an engine system: every frame, right after input, it hands over what arrived, in order, on
/// the main thread; after the late-frame hooks it writes the state streams on each 20 Hz network tick
/// and sends what the frame queued. Once a level load begins, messages wait until the new scene has
/// run its first frame, so what they touch has started. Steady-state frames allocate nothing here.
/// </summary>
public sealed class NetworkService : EngineSystem, IRoomClientListener
{
    /// <summary>The stored setting that names a server ("host:port"), or several, comma-separated, tried in turn.</summary>
    public const string ServerAddressKey = "serverAddress";
    public const float TickSeconds = 1f / 20f;

    readonly RoomClient client;
    readonly Dictionary<int, NetworkView> views = [];
    readonly List<NetworkView> streamedViews = [];
    readonly List<Clone> clones = [];
    readonly Dictionary<string, Entity> templates = [];
    readonly NetStreamWriter writer = new();
    readonly NetStreamReader reader = new();
    readonly Stopwatch findClock = new();
    readonly List<INetworkCallbacks> listeners = [];
    ServerFinder? finder;
    NetworkRoom? room;
    RoomServerHost? hosted;
    /// <summary>The servers named in the settings, and the one being tried: when it cannot be reached, the next is.</summary>
    (string Host, int Port)[] named = [];
    int namedAt;
    string nickName = "";
    int nextCloneId = 1;
    int myActor;
    float tickTime;
    bool loading;
    long releaseFrame;
    string? selfLoaded;
    Scene? numbered;
    ushort sceneTag;
    double nextAsk;
    double lastFollowed = double.NegativeInfinity;

    readonly record struct Clone(Entity Root, int FirstViewId, int ViewCount, int Owner);

    /// <summary>
    /// The transport's own complaints (a peer's bad fragments, a closed socket) go to the engine log as
    /// warnings, at most one a second, as the server program has them: left alone the transport writes
    /// them to standard output, which holds only a run's exit line, and a hostile peer can make it
    /// write one a packet.
    /// </summary>
    static readonly TransportLog transportLog = new(Log.Warning);

    public NetworkService()
    {
        LiteNetLib.NetDebug.Logger = transportLog;
        client = new RoomClient(this) { Warn = Log.Warning };
    }

    public static NetworkService Of(Engine engine) => engine.GetSystem<NetworkService>() ?? engine.AddSystem(new NetworkService());

    // ---------------------------------------------------------------- settings

    /// <summary>The server to use ("host:port", or several comma-separated, tried in turn: the nodes of a
    /// cluster); empty: the stored setting "serverAddress", else find or host one.</summary>
    public string ServerAddress { get; set; } = "";
    /// <summary>The port a found or hosted server uses.</summary>
    public int DefaultPort { get; set; } = Protocol.DefaultPort;
    /// <summary>How long (real seconds) to look for a server on the network before hosting one here.</summary>
    public float FindSeconds { get; set; } = 1.5f;
    /// <summary>
    /// The scenes a room may take this client to; a level load naming another is refused. Until the
    /// game names them, none: a room never moves this client.
    /// </summary>
    public IReadOnlyCollection<string> RoomScenes { get; set; } = [];

    // ---------------------------------------------------------------- state

    public bool IsConnected => client.IsConnected;
    /// <summary>Looking for a server or connecting to one.</summary>
    public bool IsConnecting => finder != null || client.State == ClientState.Connecting;
    /// <summary>Connecting, connected or hosting: the game is online.</summary>
    public bool IsOnline => IsConnecting || IsConnected || hosted != null;
    public bool InRoom => client.InRoom;
    /// <summary>The room this client is in, or null.</summary>
    public NetworkRoom? CurrentRoom => client.Room is { } state ? (room?.State == state ? room : room = new NetworkRoom(state)) : null;
    public RoomMember? LocalPlayer => client.LocalPlayer is { } p ? CurrentRoom?.Member(p) : null;
    public bool IsMasterClient => client.IsMasterClient;
    public RoomMember? MasterClient => CurrentRoom?.Master;
    /// <summary>The two-way delay to the server in milliseconds.</summary>
    public int Ping => client.Ping;
    /// <summary>The server this client uses ("host:port"), for showing the player where it plays.</summary>
    public string Server => client.Server;
    /// <summary>This process runs the room server the others play on.</summary>
    public bool IsHosting => hosted != null;

    /// <summary>The local player's nickname; once connected, as the server keeps it.</summary>
    public string NickName
    {
        get => client.IsConnected ? client.Nickname : nickName;
        set
        {
            nickName = value ?? "";
            client.SetNickname(nickName);
        }
    }

    // ---------------------------------------------------------------- connecting

    /// <summary>Logged when a connection is asked for while the platform reports no network.</summary>
    public const string OfflineMessage = "The platform reports no network connection: the game connects once it reports one.";

    /// <summary>A connection was asked for while offline; it is made once the platform reports a network.</summary>
    public bool AwaitingNetwork { get; private set; }

    /// <summary>
    /// Connects with the game's settings: the named server, else one found nearby, else one hosted here.
    /// While the platform reports no network nothing is sent and no socket is opened, not even to host
    /// a server here; the connection is made once a network is reported, unless the scene that asked
    /// for it has gone or <see cref="Disconnect"/> was called first.
    /// </summary>
    public void ConnectUsingSettings()
    {
        if (IsConnecting || IsConnected) return;
        if (Reachability.Of(Engine).Status == NetworkReachability.NotReachable)
        {
            if (!AwaitingNetwork) Log.Info(OfflineMessage);
            AwaitingNetwork = true;
            return;
        }
        AwaitingNetwork = false;
        string address = ServerAddress.Length > 0 ? ServerAddress : Engine.Settings.GetString(ServerAddressKey);
        if (address.Length > 0)
        {
            var entries = address.Split(',', StringSplitOptions.TrimEntries);
            var servers = new (string, int)[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                if (!HostPort.TryParse(entries[i], out string host, out int port))
                {
                    string bad = entries[i];
                    Notify(l => l.OnDisconnected(DisconnectReason.ServerUnreachable,
                        $"The server address \"{bad}\" is not of the form host:port (a host name or IP address and a port from 1 to 65535)."));
                    return;
                }
                servers[i] = (host, port);
            }
            named = servers;
            namedAt = 0;
            client.Connect(named[0].Host, named[0].Port, nickName);
            return;
        }
        if (hosted != null)
        {
            client.Connect("127.0.0.1", hosted.Port, nickName);
            return;
        }
        finder = new ServerFinder();
        findClock.Restart();
        nextAsk = 0;
    }

    void Find()
    {
        if (finder == null) return;
        finder.Poll();
        if (finder.Found is { } found)
        {
            StopFinding();
            client.Connect(found.Address.ToString(), found.Port, nickName);
            return;
        }
        var elapsed = findClock.Elapsed.TotalSeconds;
        if (elapsed < FindSeconds)
        {
            // Ask again now and then: a broadcast may be lost, or a server may just be starting.
            if (elapsed >= nextAsk)
            {
                finder.Ask(DefaultPort);
                nextAsk += 0.25;
            }
            return;
        }
        StopFinding();
        hosted = RoomServerHost.TryStart(DefaultPort, new RoomServerOptions { Log = line => Log.Info($"Room server: {line}") });
        if (hosted != null) Log.Info($"No server found nearby: hosting one on port {hosted.Port}.");
        // A port already taken means a server is starting there; either way it is on this machine.
        client.Connect("127.0.0.1", DefaultPort, nickName);
    }

    void StopFinding()
    {
        finder?.Dispose();
        finder = null;
    }

    public void Disconnect()
    {
        AwaitingNetwork = false;
        StopFinding();
        client.Disconnect();
    }

    /// <summary>At exit: leaves the server and stops a server hosted here, telling its players.</summary>
    public void Shutdown()
    {
        Disconnect();
        client.Flush();
        client.Dispose();
        hosted?.Dispose();
        hosted = null;
    }

    // ---------------------------------------------------------------- rooms

    /// <summary>Joins the oldest room with a free place; <see cref="INetworkCallbacks.OnJoinRandomFailed"/> when there is none.</summary>
    public void JoinRandomRoom(int maxPlayers = 0) => Join(JoinMode.Random, maxPlayers);
    /// <summary>Creates a room (named by the server) holding <paramref name="maxPlayers"/> (0: the server's size).</summary>
    public void CreateRoom(int maxPlayers = 0) => Join(JoinMode.Create, maxPlayers);
    /// <summary>Joins the oldest room with a free place, or creates one.</summary>
    public void JoinRandomOrCreateRoom(int maxPlayers = 0) => Join(JoinMode.RandomOrCreate, maxPlayers);
    public void LeaveRoom() => client.LeaveRoom();

    void Join(JoinMode mode, int maxPlayers)
    {
        if (!IsConnected)
        {
            Log.Warning($"Joining a room needs a connection to the server first (wait for {nameof(INetworkCallbacks.OnConnectedToMaster)}).");
            return;
        }
        client.JoinRoom(mode, maxPlayers);
    }

    /// <summary>
    /// Loads a scene for the whole room: on the master client it moves everyone; on the others it loads
    /// the scene here (a following load of the same scene is then not repeated). Alone, it loads the scene.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (!Engine.Scenes.Load(scene)) return;
        loading = true;
        if (!InRoom) return;
        if (IsMasterClient) client.LoadLevel(scene);
        else selfLoaded = scene;
    }

    // ---------------------------------------------------------------- network clones

    /// <summary>Makes a template available to <see cref="Instantiate"/> under its name.</summary>
    public void RegisterTemplate(Entity template) => templates[template.Name] = template;

    /// <summary>
    /// Spawns a network clone of the template named <paramref name="templateName"/> here and on every
    /// other client of the room (late joiners of this scene too). Its views are mine. Null, with an
    /// error logged, when no such template is registered.
    /// </summary>
    public Entity? Instantiate(string templateName, Vector2 position, float rotation)
    {
        if (!templates.TryGetValue(templateName, out var template))
        {
            Log.Error($"No network template is named \"{templateName}\".");
            return null;
        }
        if (Engine.Scene is not { } scene) return null;
        if (!InRoom) return Place(scene, template, position, rotation, 0, 0);

        int count = CountViews(template);
        if (count is 0 or > Limits.MaxViewsPerClone)
        {
            Log.Error($"The network template \"{templateName}\" needs 1 to {Limits.MaxViewsPerClone} network views; it has {count}.");
            return null;
        }
        int actor = LocalPlayer!.ActorNumber;
        int first = NextFreeViewId(actor, count);
        if (first == 0)
        {
            Log.Error($"No network view ids are left for another clone of \"{templateName}\".");
            return null;
        }
        var clone = Place(scene, template, position, rotation, first, actor);
        client.Spawn(first, count, scene.Name, templateName, position, rotation);
        return clone;
    }

    /// <summary>Removes a network clone of mine on every client; others' clones are theirs to remove.</summary>
    public void Destroy(Entity clone)
    {
        int i = clones.FindIndex(c => c.Root == clone);
        if (i < 0)
        {
            Engine.Remove(clone);
            return;
        }
        var c = clones[i];
        if (InRoom && c.Owner != LocalPlayer!.ActorNumber)
        {
            Log.Warning($"'{clone.Name}' belongs to player {c.Owner}; only its owner can remove it.");
            return;
        }
        clones.RemoveAt(i);
        if (InRoom) client.Despawn(c.FirstViewId);
        Engine.Remove(clone);
    }

    static int CountViews(Entity template)
    {
        int n = 0;
        foreach (var e in template.SelfAndDescendants())
            foreach (var b in e.Behaviours)
                if (b is NetworkView) n++;
        return n;
    }

    int NextFreeViewId(int actor, int count)
    {
        for (int tries = 0; tries < ViewIds.PerActor; tries++)
        {
            if (nextCloneId + count > ViewIds.PerActor) nextCloneId = 1;
            int first = actor * ViewIds.PerActor + nextCloneId;
            nextCloneId += count;
            bool free = true;
            for (int id = first; id < first + count && free; id++) free = !views.ContainsKey(id);
            if (free) return first;
        }
        return 0;
    }

    /// <summary>Clones the template with its views numbered and owned before any of its hooks runs.</summary>
    Entity Place(Scene scene, Entity template, Vector2 position, float rotation, int firstViewId, int owner)
    {
        var copy = Templates.Clone(template);
        copy.Position = position;
        copy.Rotation = rotation;
        if (firstViewId != 0)
        {
            int id = firstViewId;
            foreach (var e in copy.SelfAndDescendants())
                foreach (var b in e.Behaviours)
                    if (b is NetworkView v) Register(v, id++, owner);
            clones.Add(new Clone(copy, firstViewId, id - firstViewId, owner));
        }
        scene.Add(copy);
        return copy;
    }

    void Register(NetworkView view, int id, int owner)
    {
        view.ViewId = id;
        view.CloneOwner = owner;
        view.Service = this;
        views[id] = view;
    }

    internal void Track(NetworkView view)
    {
        if (view.Service == null && view.Entity.Scene is { } scene) NumberSceneViews(scene);
        if (view.HasStream && view.ViewId != 0 && !streamedViews.Contains(view)) streamedViews.Add(view);
    }

    internal void Forget(NetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out var known) && known == view) views.Remove(view.ViewId);
        streamedViews.Remove(view);
        int i = clones.FindIndex(c => c.FirstViewId == view.ViewId && c.Root == view.Entity);
        if (i >= 0) clones.RemoveAt(i);
    }

    internal bool SendCall(NetworkView view, string method, RpcTarget target, ReadOnlySpan<NetArg> args)
    {
        if (target == RpcTarget.AllAndLateJoiners && (view.IsSceneView || view.OwnerActorNumber != myActor))
        {
            // The server keeps calls only on a clone of the sender's own; the others still hear this one.
            Log.Warning($"The remote call \"{method}\" on '{view.Entity.Name}' can be kept for later players only on a clone of this player's own; it goes to those here now.");
            target = RpcTarget.All;
        }
        return client.Call(view.ViewId, target switch
        {
            RpcTarget.All => CallTarget.Others,
            RpcTarget.AllAndLateJoiners => CallTarget.OthersAndLateJoiners,
            _ => CallTarget.AllViaServer,
        }, sceneTag, method, args);
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void AfterInput()
    {
        if (AwaitingNetwork && Reachability.Of(Engine).Status != NetworkReachability.NotReachable) ConnectUsingSettings();
        Find();
        client.Poll();
    }

    protected internal override void AfterLateFrame()
    {
        if (InRoom)
        {
            tickTime += Engine.Time.UnscaledDeltaTime;
            if (tickTime >= TickSeconds)
            {
                // One tick per frame at most; a long frame does not send a burst of stale ticks.
                tickTime = tickTime >= 2 * TickSeconds ? 0 : tickTime - TickSeconds;
                WriteStreams();
            }
        }
        client.Flush();
    }

    void WriteStreams()
    {
        client.BeginStream(sceneTag);
        for (int i = 0; i < streamedViews.Count; i++)
        {
            var view = streamedViews[i];
            if (!view.IsMine || view.Entity.IsRemoved) continue;
            writer.Reset();
            view.WriteStream(writer);
            if (writer.Written.IsEmpty && !writer.Overflowed) continue;
            if (writer.Overflowed || !client.AddStream(view.ViewId, writer.Written))
                Log.Warning($"The state stream of '{view.Entity.Name}' is larger than one network tick carries.");
        }
        client.SendStream();
    }

    protected internal override void SceneBuilt(Scene scene)
    {
        sceneTag = Protocol.SceneTag(scene.Name);
        NumberSceneViews(scene);
        loading = false;
        releaseFrame = Engine.Time.FrameCount + 2;
    }

    /// <summary>Views placed with the scene are numbered in hierarchy order, the same on every client.
    /// It happens once a scene: when it is built, or when its first view wakes if the service came later.</summary>
    void NumberSceneViews(Scene scene)
    {
        if (numbered == scene) return;
        numbered = scene;
        int id = 1;
        foreach (var e in scene.AllEntities())
            foreach (var b in e.Behaviours)
                if (b is NetworkView v && v.ViewId == 0 && id < ViewIds.PerActor) Register(v, id++, 0);
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        // A connection asked for offline belongs to the screen that asked.
        AwaitingNetwork = false;
        clones.RemoveAll(c => c.Root.IsRemoved);
        streamedViews.RemoveAll(v => v.Entity.IsRemoved);
    }

    // ---------------------------------------------------------------- what the client hears

    bool IRoomClientListener.HoldMessages => loading || Engine.Time.FrameCount < releaseFrame;

    void Notify(Action<INetworkCallbacks> call)
    {
        listeners.Clear();
        if (Engine.Scene is { } scene)
            foreach (var e in scene.AllEntities())
                foreach (var b in e.Behaviours)
                    if (b is INetworkCallbacks l && b.IsActiveAndEnabled) listeners.Add(l);
        foreach (var l in listeners.ToArray()) call(l);
    }

    void IRoomClientListener.OnConnected() => Notify(l => l.OnConnectedToMaster());

    void IRoomClientListener.OnDisconnected(DisconnectCause cause, string message)
    {
        Log.Info($"Network: disconnected ({cause}): {message}");
        // A server that cannot be reached, or turns the game away, hands over to the next one named.
        if (cause is DisconnectCause.ServerUnreachable or DisconnectCause.Refused && namedAt + 1 < named.Length)
        {
            var (host, port) = named[++namedAt];
            Log.Info($"Network: trying the next server named, {host}:{port}.");
            client.Connect(host, port, nickName);
            return;
        }
        ClearRoom();
        var reason = DisconnectReasons.Of(cause);
        Notify(l => l.OnDisconnected(reason, message));
    }

    void IRoomClientListener.OnJoinedRoom()
    {
        selfLoaded = null;
        myActor = LocalPlayer!.ActorNumber;
        Notify(l => l.OnJoinedRoom());
        // A room already playing a scene takes the newcomer there.
        var level = client.Room?.Level ?? "";
        if (level.Length > 0 && level != Engine.Scenes.ActiveSceneName && MayFollow(level, paced: false) && Engine.Scenes.Load(level)) loading = true;
    }

    void IRoomClientListener.OnJoinFailed(JoinMode mode, string message)
    {
        if (mode == JoinMode.Create) Notify(l => l.OnCreateRoomFailed(message));
        else Notify(l => l.OnJoinRandomFailed(message));
    }

    void IRoomClientListener.OnLeftRoom()
    {
        ClearRoom();
        Notify(l => l.OnLeftRoom());
    }

    /// <summary>Out of the room: others' clones go, and every view left is mine.</summary>
    void ClearRoom()
    {
        selfLoaded = null;
        foreach (var c in clones.ToArray())
            if (c.Owner != myActor && !c.Root.IsRemoved) Engine.Remove(c.Root);
        myActor = 0;
    }

    void IRoomClientListener.OnPlayerEntered(RoomPlayer player)
    {
        var member = CurrentRoom!.Member(player);
        Notify(l => l.OnPlayerEnteredRoom(member));
    }

    void IRoomClientListener.OnPlayerLeft(RoomPlayer player)
    {
        foreach (var c in clones.ToArray())
            if (c.Owner == player.ActorNumber) Engine.Remove(c.Root);
        var current = CurrentRoom!;
        var member = current.Member(player);
        current.Forget(player);
        Notify(l => l.OnPlayerLeftRoom(member));
    }

    void IRoomClientListener.OnMasterChanged(RoomPlayer master)
    {
        var member = CurrentRoom!.Member(master);
        Notify(l => l.OnMasterClientSwitched(member));
    }

    void IRoomClientListener.OnNicknameChanged(RoomPlayer player) { }

    void IRoomClientListener.OnLevelLoaded(string scene, int epoch)
    {
        // The master led this load; the others follow unless they already loaded the scene themselves.
        if (IsMasterClient) return;
        if (selfLoaded == scene)
        {
            selfLoaded = null;
            return;
        }
        selfLoaded = null;
        if (MayFollow(scene, paced: true) && Engine.Scenes.Load(scene)) loading = true;
    }

    /// <summary>
    /// A room takes this client only to one of <see cref="RoomScenes"/>, and (<paramref name="paced"/>) not
    /// sooner after the last move than the server allows, less half for the network's jitter.
    /// </summary>
    bool MayFollow(string scene, bool paced)
    {
        double now = Engine.Time.RealTime;
        if (!RoomScenes.Contains(scene))
        {
            Log.Warning($"The room's level load of \"{scene}\" was refused: it is not a scene a room plays.");
            return false;
        }
        if (paced && now - lastFollowed < CallRules.LevelLoadSeconds / 2)
        {
            Log.Warning($"The room's level load of \"{scene}\" was refused: it came too soon after the last one.");
            return false;
        }
        lastFollowed = now;
        return true;
    }

    void IRoomClientListener.OnSpawned(in SpawnInfo spawn)
    {
        if (Engine.Scene is not { } scene || spawn.Scene != scene.Name) return;
        if (!templates.TryGetValue(spawn.Template, out var template))
        {
            Log.Error($"Player {spawn.Owner} spawned \"{spawn.Template}\", which is not a network template here.");
            return;
        }
        if (CountViews(template) != spawn.ViewCount)
        {
            Log.Error($"Player {spawn.Owner} spawned \"{spawn.Template}\" with {spawn.ViewCount} views; the template here has {CountViews(template)}.");
            return;
        }
        Place(scene, template, spawn.Position, spawn.Rotation, spawn.ViewId, spawn.Owner);
    }

    void IRoomClientListener.OnDespawned(int viewId)
    {
        int i = clones.FindIndex(c => c.FirstViewId == viewId);
        if (i < 0) return;
        var root = clones[i].Root;
        clones.RemoveAt(i);
        Engine.Remove(root);
    }

    void IRoomClientListener.OnCall(RoomPlayer? sender, int viewId, ushort scene, string method, ReadOnlySpan<NetArg> args)
    {
        // Made in a scene this client has left or not reached: scene views there are other objects.
        if (scene != sceneTag) return;
        if (!views.TryGetValue(viewId, out var view) || view.Entity.IsRemoved)
        {
            Log.Warning($"The remote call \"{method}\" for view {viewId} was dropped: no such view in this scene.");
            return;
        }
        // The server checked the call against its rule; so does this client, which trusts no one.
        if (CallCheck.Refusal(sender, view, client.Room, method, args) is { } why)
        {
            Log.Warning($"The remote call \"{method}\" on '{view.Entity.Name}' from {sender?.ToString() ?? "a player no longer in the room"} was refused: {why}.");
            return;
        }
        view.Invoke(method, args);
    }

    void IRoomClientListener.OnStream(RoomPlayer sender, ushort scene, int viewId, ReadOnlySpan<byte> values)
    {
        if (scene != sceneTag || !views.TryGetValue(viewId, out var view) || view.IsMine || view.OwnerActorNumber != sender.ActorNumber
            || view.Entity.IsRemoved) return;
        reader.Reset(values);
        view.ReadStream(reader);
    }
}
