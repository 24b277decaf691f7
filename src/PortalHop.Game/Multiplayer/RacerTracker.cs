using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// On another player's copy of a racer: notes in the log, once, that the copy has run off from
/// where it appeared and whose it is, so a session's log shows that the other players' moves arrive.
/// </summary>
public class RacerTracker : Behaviour
{
    /// <summary>How far the copy must travel to count as moving, in world units.</summary>
    const float SetOffDistance = 20;

    [SceneField] internal TextLabel? playerName;
    NetworkView? view;
    Vector2 appearedAt;
    bool seen;

    protected override void OnStart()
    {
        view = Entity.Get<NetworkView>();
        appearedAt = Entity.Position;
        // The owner's own copy has nothing to report.
        if (view is null or { IsMine: true }) Enabled = false;
    }

    protected override void OnFrame()
    {
        if (seen || MathF.Abs(Entity.Position.X - appearedAt.X) < SetOffDistance) return;
        // The owner names its racer about a second after it appears; a quick start can be ahead of
        // the name, so the note waits for it.
        if (playerName is { Text.Length: 0 }) return;
        seen = true;
        Log.Info($"Racer '{playerName?.Text}' is on the move");
        Enabled = false;
    }
}
