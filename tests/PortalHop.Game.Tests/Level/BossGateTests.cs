using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Level;

/// <summary>The entry gates of the shipped boss arenas, played with the keyboard.</summary>
public class BossGateTests
{
    const float ClosedScaleY = 18.1f, OpenScaleY = 2, ShutterWidth = 3;

    /// <summary>A shipped boss level, its character standing on the floor a little before the arena's entry.</summary>
    sealed class BossLevel : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly PlayerController Player;
        public readonly GateUpDown Gate;
        public readonly Entity Entry;

        public BossLevel(string level)
        {
            GameScenes.RegisterAll(W.Engine.Scenes);
            W.Settings.SetInt("isControlSelected", 1);
            W.Settings.SetInt("isMobileKeyControlEnable", 0);
            W.Engine.LoadNow(level);
            Player = W.Scene.FindFirst<PlayerController>()!;
            Gate = W.Scene.FindFirst<GateUpDown>()!;
            // The wheels and the boss's strikes stay out of it: only the gate is on trial.
            W.Scene.FindFirst<BossFirst>()!.Entity.SetActive(false);
            Entry = (Entity)SceneFields.Get(Gate, "EntryGate")!;
            W.StepSeconds(1.5);
            var trigger = Gate.Entity.Get<BoxCollider>()!;
            float floor = Gate.Entity.Position.Y - trigger.Size.Y / 2;
            Player.Entity.Position = new Vector2(Entry.Position.X - 12, floor + PlayerRig.Size / 2 + 0.5f);
            W.StepSeconds(0.5);
        }

        /// <summary>No part of the character is left of the entry shutter's right edge (it may rest against it).</summary>
        public bool Inside => Player.Entity.Position.X - PlayerRig.Size / 2 > Entry.Position.X + ShutterWidth / 2 - 0.1f;

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Walks in, and once the entry starts to close turns back on frame <c>k</c> of the close (and a
    /// little after it has shut): it is never shut out. Outside, the gate opens for it; walking in again
    /// it shuts behind it.
    /// </summary>
    [Theory]
    [InlineData("Level_11")]
    [InlineData("Level_12")]
    public void Turning_back_at_any_moment_of_the_close_never_shuts_the_character_out(string level)
    {
        for (int k = 0; k <= 40; k++)
        {
            using var b = new BossLevel(level);
            b.W.Hold(Key.Right);
            b.W.StepUntil(() => b.Entry.LocalScale.Y > OpenScaleY + 1e-3f);
            b.W.Step(k);
            b.W.Hold(Key.Right, false);
            b.W.Hold(Key.Left);
            b.W.StepSeconds(1.5);
            b.W.Hold(Key.Left, false);
            if (!b.Inside) Assert.True(Math.Abs(b.Entry.LocalScale.Y - OpenScaleY) < 1e-3f, $"{level}, turned back {k} frames into the close: outside, before a gate at {b.Entry.LocalScale.Y}");

            b.W.Hold(Key.Right);
            b.W.StepSeconds(3);
            Assert.True(b.Inside, $"{level}, turned back {k} frames into the close: shut out at x {b.Player.Entity.Position.X}, the gate at {b.Entry.Position.X}");
            Assert.Equal(ClosedScaleY, b.Entry.LocalScale.Y, 3);
        }
    }
}
