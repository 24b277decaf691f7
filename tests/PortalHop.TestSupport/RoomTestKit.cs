using System.Diagnostics;
using PortalHop.Platform.Network;

namespace PortalHop.TestSupport;

/// <summary>
/// Game clients of one room on a room server in the test's own process: each a <see cref="TestWorld"/>
/// with its network service, their frames stepped in turn with a moment between them for the
/// packets to cross.
/// </summary>
public static class RoomTestKit
{
    /// <summary>Steps every world's frames until the condition holds; fails after 8 s of real time.</summary>
    public static void StepUntil(Func<bool> condition, params TestWorld[] worlds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.ElapsedMilliseconds < 8000, "not reached in time");
            foreach (var w in worlds) w.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Connects each world in turn to the server on <paramref name="port"/> and puts it in the room, first in, first master.</summary>
    public static void JoinOneRoom(int port, params TestWorld[] worlds)
    {
        for (int i = 0; i < worlds.Length; i++)
        {
            var net = NetworkService.Of(worlds[i].Engine);
            net.ServerAddress = $"127.0.0.1:{port}";
            net.ConnectUsingSettings();
            StepUntil(() => net.IsConnected, worlds);
            net.JoinRandomOrCreateRoom();
            StepUntil(() => net.InRoom, worlds);
        }
        var master = NetworkService.Of(worlds[0].Engine);
        StepUntil(() => master.CurrentRoom!.Players.Count == worlds.Length, worlds);
    }
}
