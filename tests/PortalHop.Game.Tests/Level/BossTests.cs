/*
 * Plays a boss arena frame by frame and checks its entry and exit gates, the boss's strikes and
 * pace, the wheels it drops, and what the death of the character or the boss does to them. A test
 * builds its own Arena, which places the template in a fresh LevelWorld, starts it, and then looks
 * up the parts and wires in the level, glow and music. The test drives that world with held keys,
 * by moving entities or setting flags, or by calling a part's method directly, and steps it until
 * a condition holds. Waits are measured on the engine's GameTime. Disposing the Arena disposes its
 * world.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

public class BossTests
{
    /// <summary>
    /// The constructor places the arena by its centre, x = 20 + 120 / 2 = 80 and y = 40 / 2 = 20,
    /// so its left edge is at x 20 and its bottom at y 0.
    /// </summary>
    static readonly Vector2 ArenaSize = new(120, 40);

    /// <summary>A level with an arena whose entrance is 20 units right of the character, the glow,
    /// the camera's music, and tiled ground for the wheels to roll on.</summary>
    sealed class Arena : IDisposable
    {
        public readonly LevelWorld W;
        public readonly Entity Root;
        public readonly GateUpDown Gate;
        public readonly BossFirst Boss;
        public readonly SpikeInBoss Dropper;
        public readonly EnemyHelth Health;
        public readonly GlowWithMusic Glow;
        public readonly AudioSource Music;

        public Arena(int level = 1)
        {
            // Three lives to start with, so the tests read one death as lifesAvailable == 2.
            W = new LevelWorld().WithLives(3);
            Root = W.Place(BossArenaTemplate.Type, new Vector2(20 + ArenaSize.X / 2, ArenaSize.Y / 2), ArenaSize);
            W.Start();
            Gate = W.Scene.FindFirst<GateUpDown>()!;
            Boss = W.Scene.FindFirst<BossFirst>()!;
            SceneFields.Set(Boss, "level", level);
            Dropper = W.Scene.FindFirst<SpikeInBoss>()!;
            Health = W.Scene.FindFirst<EnemyHelth>()!;
            BossArenaTemplate.Meet(W.Scene, W.Player.Entity);
            Glow = SceneKit.MusicGlow(W.Scene);
            SceneFields.Set(Gate, "glowWithMusic", Glow);
            // Not started here: a test that checks the silencing calls Play first, otherwise
            // IsPlaying would be false without the gate doing anything.
            Music = W.Camera.Entity.Add(new AudioSource { Clip = "Music", Loop = true });
            W.Follow.bgMusic = Music;
            var tiles = W.Scene.Create("Tiles", position: new Vector2(-100, 0)).Add(new TileMapCollider { CellSize = new Vector2(5) });
            // One row of 80 filled cells, 5 units each, gives 400 units of floor.
            var cells = new bool[1, 80];
            for (int c = 0; c < 80; c++) cells[0, c] = true;
            tiles.SetCells(cells);
        }

        public Entity Part(string name) => W.Scene.Find(name)!;

        /// <summary>
        /// Without a Bloom in the profile this gives the default, which equals neither the red nor
        /// the white the tests expect, so a missing glow fails the check.
        /// </summary>
        public Color Tint => Glow.volume!.Profile!.TryGet(out Bloom b) ? b.Tint.Value : default;

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Walking_in_switches_to_the_arena_view_arms_the_character_silences_the_music_and_reddens_the_glow_then_the_win_opens_the_exit()
    {
        using var a = new Arena();
        // The arena's view starts switched off, so the search has to include inactive ones.
        var view = a.W.Scene.FindFirst<VirtualView>(includeInactive: true)!;
        var gun = a.W.Player.Entity.SelfAndDescendants().First(e => e.Name == "Gun");
        var entry = a.Part("EntryGate");
        var exit = a.Part("ExitGate");
        a.Music.Play();
        Assert.False(view.IsActiveAndEnabled);
        Assert.Null(view.Entity.Parent);

        a.W.Hold(Key.Right);
        a.W.StepUntil(() => view.IsActiveAndEnabled);
        Assert.True(gun.ActiveSelf);
        Assert.False(LevelWorld.Field<Entity>(a.Gate, "mainVC").ActiveSelf);
        a.W.Step(2);
        Assert.False(a.Music.IsPlaying);
        Assert.Same(view, CameraRig.Of(a.W.Engine).ActiveView);
        // The gate works in two stages: touching it changes the view, gun and music, but the
        // character counts as entered only once it is past the entry, which the next wait reaches.
        Assert.False(a.Gate.PlayerEntered);

        a.W.StepUntil(() => a.Gate.PlayerEntered);
        Assert.True(a.W.Player.Entity.Position.X > entry.Position.X + 2);
        Assert.Equal(new Color(1, 0, 0, 1), a.Tint);
        // The entry drops shut behind the character.
        a.W.StepSeconds(1);
        // Scale Y tells how far a gate is shut: 18.1 is closed, 2 is open.
        Assert.Equal(18.1f, entry.LocalScale.Y, 3);

        // A death in the arena: the entry open at once and the gun away, the arena still entered.
        a.Gate.Reset_Gate();
        // No frame is stepped since the reset, so it has to set the scale and put the gun away
        // itself; a tween would still show the old values here.
        Assert.Equal(2, entry.LocalScale.Y, 3);
        Assert.False(gun.ActiveSelf);
        Assert.True(a.Gate.PlayerEntered);
        Assert.True(view.IsActiveAndEnabled);

        Assert.Equal(18.1f, exit.LocalScale.Y, 3);
        a.Health.BossDeath_();
        Assert.Equal(new Color(1, 1, 1, 1), a.Tint);
        a.W.StepSeconds(1);
        // The exit takes about two seconds to open: after one it must be clearly between its ends,
        // and at 2.05 s fully open.
        Assert.InRange(exit.LocalScale.Y, 2.5f, 17.5f);
        a.W.StepSeconds(1.05);
        Assert.Equal(2, exit.LocalScale.Y, 3);
        Assert.False(a.Boss.Entity.ActiveSelf);
    }

    /// <summary>Walks the character in until the entry starts to close behind it.</summary>
    static void WalkInUntilTheEntryCloses(Arena a)
    {
        var entry = a.Part("EntryGate");
        a.W.Hold(Key.Right);
        // An open entry rests at 2, so a thousandth above that marks the beginning of the close.
        // Callers count their times from this moment.
        a.W.StepUntil(() => entry.LocalScale.Y > 2.001f);
        a.W.Hold(Key.Right, false);
    }

    /// <summary>
    /// The value is how many seconds into the close the boss kills. The entry is shut by 0.7 s, so
    /// 0, 0.3 and 0.5 all fall while it is still moving, and the check on 18 below makes sure of
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.5)]
    public void A_death_by_the_boss_during_the_entry_s_close_leaves_the_entry_open(double into)
    {
        using var a = new Arena();
        var entry = a.Part("EntryGate");
        WalkInUntilTheEntryCloses(a);
        a.W.StepSeconds(into);
        Assert.True(entry.LocalScale.Y < 18, "the entry had shut already");

        // The boss's touch: the character dies where it stands, inside the arena.
        a.Boss.OnTrrigerEnter_Boss();
        // Long enough for the interrupted close to have run to its end. If the death left it
        // running, the entry would be back at 18.1 by now.
        a.W.StepSeconds(0.9);
        Assert.Equal(2, entry.LocalScale.Y, 3);
        // And after its respawn before the arena, the way in is still open.
        a.W.StepSeconds(1);
        Assert.Equal(2, a.W.Lives!.lifesAvailable);
        Assert.Equal(2, entry.LocalScale.Y, 3);
    }

    [Fact]
    public void A_character_that_runs_back_against_the_shut_entry_stays_in_with_it_shut()
    {
        using var a = new Arena();
        var entry = a.Part("EntryGate");
        WalkInUntilTheEntryCloses(a);
        // Lets the close finish first, so the character runs against a shut entry and not a
        // closing one.
        a.W.StepSeconds(0.7);
        a.W.Hold(Key.Left);
        a.W.StepSeconds(1.5);
        Assert.Equal(18.1f, entry.LocalScale.Y, 3);
        // Measured from centre to centre, so the distance has to leave room for half the shutter
        // and half the character. One pressed into the shutter, or through it, would fail.
        Assert.True(a.W.Player.Entity.Position.X > entry.Position.X + 3.9f, $"at {a.W.Player.Entity.Position.X}, the entry at {entry.Position.X}");
    }

    [Fact]
    public void A_wheel_that_kills_the_character_inside_opens_the_shut_entry_at_once_and_puts_the_gun_away()
    {
        using var a = new Arena();
        var entry = a.Part("EntryGate");
        var gun = a.W.Player.Entity.SelfAndDescendants().First(e => e.Name == "Gun");
        WalkInUntilTheEntryCloses(a);
        a.W.StepSeconds(0.7);
        Assert.Equal(18.1f, entry.LocalScale.Y, 3);
        Assert.True(gun.ActiveSelf);

        // The character waits inside until a wheel rolls into it.
        a.W.StepUntil(() => a.W.Lives!.lifesAvailable == 2);
        // Checked on the very frame the life is seen to be lost, so the opening cannot come later,
        // with the respawn.
        Assert.Equal(2, entry.LocalScale.Y, 3);
        Assert.False(gun.ActiveSelf);
    }

    [Fact]
    public void Once_the_character_is_known_a_bullet_entering_the_gate_switches_to_the_arena_and_arms_the_character_again()
    {
        using var a = new Arena();
        var gun = a.W.Player.Entity.SelfAndDescendants().First(e => e.Name == "Gun");
        var mainVC = LevelWorld.Field<Entity>(a.Gate, "mainVC");
        var bossVC = LevelWorld.Field<Entity>(a.Gate, "bossVC");
        WalkInUntilTheEntryCloses(a);
        a.Gate.Reset_Gate();
        Assert.False(gun.ActiveSelf);
        // The reset has put the gun away but leaves the arena's view on. Views and music are set
        // back by hand so that each check at the end can pass only if the bullet made the gate
        // switch again.
        mainVC.SetActive(true);
        bossVC.SetActive(false);
        a.Music.Play();

        // A bullet of the character's gun, risen into the gate's trigger.
        var template = LevelWorld.Field<Entity>(gun.Get<GunPlayer>()!, "bullet");
        var bullet = Templates.Clone(template);
        // Placed at the gate's own position, inside the trigger, so the contact comes within the
        // few frames stepped below.
        bullet.Position = a.Gate.Entity.Position;
        a.W.Scene.Add(bullet);
        a.W.Step(3);
        Assert.True(gun.ActiveSelf);
        Assert.False(mainVC.ActiveSelf);
        Assert.True(bossVC.ActiveSelf);
        Assert.False(a.Music.IsPlaying);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_boss_strikes_after_whole_second_waits_and_then_moves_at_its_level_s_pace(int level)
    {
        using var a = new Arena(level);
        var line = a.Part("LineBoss");
        var paces = new List<float>();
        double lastStrikeEnd = 0;
        for (int strike = 0; strike < 4; strike++)
        {
            // Pace 0 marks a strike under way: it drops to 0 as the arm starts down and changes
            // again when the arm is back up.
            a.W.StepUntil(() => a.Boss.Pace == 0);
            double start = a.W.Engine.Time.GameTime;
            // The first strike has no earlier one to measure from, as lastStrikeEnd is still 0.
            if (strike > 0)
            {
                // The wait is a whole number of seconds from 1 to 9.
                double wait = start - lastStrikeEnd;
                Assert.InRange(wait, 0.95, 9.05);
                // Allows 0.05 s, three frames at 60 a second: a wait of 4.03 s passes, one of 4.2
                // s is 0.2 off and fails.
                Assert.True(Math.Abs(wait - Math.Round(wait)) < 0.05, $"waited {wait} s");
            }
            // Down to the floor in half a second, back up in another.
            a.W.StepSeconds(0.5);
            Assert.Equal(BossArenaTemplate.Hover, line.LocalScale.Y, 0);
            Assert.Equal(0, a.Boss.Pace);
            a.W.StepUntil(() => a.Boss.Pace != 0);
            lastStrikeEnd = a.W.Engine.Time.GameTime;
            Assert.InRange(lastStrikeEnd - start, 0.98, 1.05);
            Assert.Equal(2, line.LocalScale.Y, 2);
            paces.Add(a.Boss.Pace);
        }
        if (level == 1) Assert.All(paces, p => Assert.Equal(1, p));
        else
        {
            Assert.All(paces, p => Assert.InRange(p, 1.5f, 3f));
            // No pace may repeat, so at level 2 the boss has to take a new one after each strike,
            // not choose once and keep it.
            Assert.Equal(paces.Count, paces.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_boss_of_another_level_stands_still_after_its_first_strike_and_strikes_on(int level)
    {
        using var a = new Arena(level);
        var line = a.Part("LineBoss");
        a.W.StepUntil(() => a.Boss.Pace == 0);
        // The strike's down and up, then the next wait and the next strike, all at pace 0.
        a.W.StepSeconds(1.1);
        Assert.Equal(2, line.LocalScale.Y, 2);
        float fastest = 0;
        // With the pace staying at 0 it cannot show when the next strike begins, so the arm does:
        // it rests at 2 and passes 3 on its way down. The pace is sampled on each frame until
        // then.
        a.W.StepUntil(() =>
        {
            fastest = Math.Max(fastest, a.Boss.Pace);
            return line.LocalScale.Y > 3;
        });
        Assert.Equal(0, fastest);
    }

    [Fact]
    public void The_boss_kills_on_touch_and_reopens_the_entry()
    {
        using var a = new Arena();
        var entry = a.Part("EntryGate");
        // The character is put straight onto the boss and never walks through the gate, so the
        // entry is shut by hand. Left open, it would pass the check below without being reopened.
        entry.LocalScale = new Vector2(1, 18.1f);
        var img = a.Part("BossImg");
        a.W.Player.Entity.Position = img.Position;
        a.W.Step(3);
        Assert.Equal(2, entry.LocalScale.Y, 3);
        a.W.StepSeconds(1.5);
        Assert.Equal(2, a.W.Lives!.lifesAvailable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Wheels_fall_on_game_time_so_a_pause_or_an_ad_adds_none(bool ad)
    {
        using var a = new Arena();
        // Far to the right of the arena, which ends at x 140, so no wheel hits the character and
        // no death disturbs the count. Setting PlayerEntered stands in for walking in.
        a.W.Player.Entity.Position = new Vector2(400, LevelWorld.StandY);
        a.Gate.PlayerEntered = true;
        a.W.StepUntil(() => a.Dropper.Dropped.Count == 1);
        double first = a.W.Engine.Time.GameTime;
        a.W.StepSeconds(2);

        // Thirty seconds of pause (or of a full-screen ad) drop nothing, then or after.
        var holder = a.W.Scene.Create("AdBreak");
        if (ad) a.W.Engine.Hold(holder);
        else a.W.Engine.Time.TimeScale = 0;
        // A timer on real time would let several wheels fall in these 30 s, or drop an overdue one
        // on the first frame after, which the single step below would show.
        a.W.StepSeconds(30);
        Assert.Single(a.Dropper.Dropped);
        if (ad) a.W.Engine.Release(holder);
        else a.W.Engine.Time.TimeScale = 1;
        a.W.Step();
        Assert.Single(a.Dropper.Dropped);

        a.W.StepUntil(() => a.Dropper.Dropped.Count == 2);
        // Two seconds passed before the stop and four after it. The 30 s between must not count in
        // GameTime, or the difference would be 36.
        Assert.Equal(6, a.W.Engine.Time.GameTime - first, 1);
    }

    /// <summary>Standing jumps under the boss never reach its body: only its arm and its wheels threaten.</summary>
    [Fact]
    public void A_full_jump_under_the_boss_stays_below_it()
    {
        using var a = new Arena();
        a.W.Player.Entity.Position = new Vector2(a.Boss.Entity.Position.X, LevelWorld.StandY);
        float top = 0;
        for (int jump = 0; jump < 4; jump++)
        {
            a.W.Step(2);
            a.W.Hold(Key.Space);
            a.W.Step();
            a.W.Hold(Key.Space, false);
            for (int i = 0; i < 60; i++)
            {
                a.W.Step();
                // The height of the character's top edge, not its centre, since that is what would
                // touch the boss first.
                top = Math.Max(top, a.W.Player.Entity.Position.Y + PlayerRig.Size / 2);
            }
        }
        float bossBottom = a.Part("BossImg").Position.Y - 5;
        // Proves the jumps happened; a character that stayed on the floor would pass the next
        // check too.
        Assert.True(top > 20, $"the jumps rose only to {top}");
        Assert.True(top < bossBottom - 1, $"a jump reached {top}, the boss's body starts at {bossBottom}");
    }

    [Fact]
    public void Wheels_fall_every_six_seconds_only_once_the_character_is_inside_roll_left_and_go_with_the_boss()
    {
        using var a = new Arena();
        // Outside the arena nothing falls, however long the wait.
        a.W.StepSeconds(14);
        Assert.Empty(a.Dropper.Dropped);

        a.Gate.PlayerEntered = true;
        var drops = new List<double>();
        a.W.StepUntil(() => a.Dropper.Dropped.Count == 1);
        drops.Add(a.W.Engine.Time.GameTime);
        var wheel = a.Dropper.Dropped[0]!;
        var body = wheel.Get<RigidBody>()!;
        Assert.Equal(BodyType.Dynamic, body.BodyType);
        Assert.Equal(200, body.AngularVelocity, 0);
        float x = wheel.Position.X;
        // It falls from under the boss, out of a jump's reach, to the floor, and rolls.
        a.W.StepSeconds(2);
        Assert.True(wheel.Position.X < x - 5, $"the wheel went from {x} to {wheel.Position.X}");

        // It rolls on into the character, which dies, and the wheel goes.
        a.W.StepUntil(() => wheel.IsRemoved);
        a.W.StepSeconds(1.5);
        Assert.Equal(2, a.W.Lives!.lifesAvailable);

        // Out of the wheels' way, a wheel that meets nothing is gone 10 s after its drop.
        a.W.Player.Entity.Position = new Vector2(400, LevelWorld.StandY);
        a.W.StepUntil(() => a.Dropper.Dropped.Count == 2);
        drops.Add(a.W.Engine.Time.GameTime);
        // The character's death to the first wheel lies between these two drops, so it must not
        // restart the interval.
        Assert.Equal(6, drops[1] - drops[0], 1);
        var second = a.Dropper.Dropped[1]!;
        // Steps to either side of the ten seconds: still there at 9.9, gone by 10.1.
        a.W.StepSeconds(9.9);
        Assert.False(second.IsRemoved);
        a.W.StepSeconds(0.2);
        Assert.True(second.IsRemoved);

        // At the fourth drop the third wheel is about 6 s old, short of its 10 s, so only the
        // boss's death can explain its removal below.
        a.W.StepUntil(() => a.Dropper.Dropped.Count == 4);
        var third = a.Dropper.Dropped[2]!;
        Assert.False(third.IsRemoved);
        a.Health.BossDeath_();
        a.W.Step();
        Assert.True(third.IsRemoved && a.Dropper.Dropped[3]!.IsRemoved);
        Assert.False(a.Dropper.Entity.ActiveInHierarchy);
        a.W.StepSeconds(13);
        // The count stays at 4 through two more intervals: nothing new falls, and removed wheels
        // keep their place in the list.
        Assert.Equal(4, a.Dropper.Dropped.Count);
    }
}
