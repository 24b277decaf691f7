using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// On the map: back from the online mode, the game leaves the server (a room is not kept once the
/// player is on the map) and lets the screen sleep again as the system would, and if the connection
/// was lost it shows why on <see cref="panel"/>.
/// </summary>
public class OnlineMessage : Behaviour
{
    /// <summary>Why the last online session ended, waiting to be shown on the map: one per engine, so it
    /// outlasts the scene the session ended in.</summary>
    public sealed class Pending : EngineSystem
    {
        /// <summary>The reason, for the player; null when nothing went wrong.</summary>
        public string? Message { get; set; }

        public static Pending Of(Engine engine) => engine.GetSystem<Pending>() ?? engine.AddSystem(new Pending());
    }

    [SceneField] internal Entity? panel;
    [SceneField] internal UiText? messageText;

    protected override void OnStart()
    {
        if (Engine.GetSystem<NetworkService>() is { IsOnline: true } network) network.Disconnect();
        ScreenSleep.Of(Engine).SleepTimeout = ScreenSleep.SystemSetting;
        var pending = Pending.Of(Engine);
        if (pending.Message is not { } message) return;
        pending.Message = null;
        Log.Warning($"Back on the map: {message}");
        if (messageText != null) messageText.Text = message;
        panel?.SetActive(true);
    }

    /// <summary>The panel's button.</summary>
    public void Close() => panel?.SetActive(false);
}
