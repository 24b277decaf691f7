using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Progress;

/// <summary>
/// Shows the offline panel when its screen opens without a connection, and hides it once a
/// connection is back: at the player's retry or at the check made every second of game time.
/// A connection lost later does not bring the panel back until the screen opens again.
/// </summary>
public class OfflinePnl : Behaviour
{
    /// <summary>The wait between two checks, made once: the check runs for as long as its screen is up.</summary>
    static readonly Wait CheckInterval = Wait.Seconds(1);

    [SceneField] internal Entity? offlinePnlObj;

    bool Online => Reachability.Of(Engine).Status != NetworkReachability.NotReachable;

    protected override void OnEnabled()
    {
        StartRoutine(Check());
        if (!Online) offlinePnlObj?.SetActive(true);
    }

    IEnumerable<object?> Check()
    {
        while (true)
        {
            yield return CheckInterval;
            Retry();
        }
    }

    public void Retry()
    {
        if (Online) offlinePnlObj?.SetActive(false);
    }
}
