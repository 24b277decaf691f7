/*
 * Checks the file that keeps the best run of a level as a ghost, through GhostFile's save and load
 * and the GhostRun they carry. Run builds a finished run of known poses; the tests save it, load
 * it back, let other runs compete with it, or put damaged bytes in its place. Good and With make
 * those damaged files by changing one field of a valid encoding. Each test works in its own
 * TempDataDir, whose log lines show whether a warning was given.
 */
using System.Buffers.Binary;
using System.Numerics;
using PortalHop.Game.Progress;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The ghost file: what it keeps, when it is replaced, and what it refuses to believe.</summary>
public class GhostFileTests
{
    /// <summary>
    /// Skin numbers run from 0 to 3 here, so 4 is the first one refused.
    /// </summary>
    const int Level = 3, Skins = 4;

    /// <summary>
    /// Builds a run that reaches the portal after the given steps and then has tail further poses.
    /// The poses are predictable from their index, so a test can work out what any of them must
    /// hold: scale is 1 before the finish and 0 after it, and each pose is turned 90 degrees
    /// further clockwise.
    /// </summary>
    static GhostRun Run(int steps, int stars, int tail = 5, int skin = 2)
    {
        var run = GhostRun.Recording(Level);
        for (int i = 0; i < steps + tail; i++)
            run.Append(new GhostPose(new Vector2(i * 0.5f, 7.5f - i * 0.01f), -90 * i, i < steps ? 1 : 0, new Vector2(1, -0.5f)));
        // Steps past the finish are the portal's pull: the run's time is the steps before it.
        var finished = GhostRun.Recording(Level);
        for (int i = 0; i < steps; i++) finished.Append(run.Pose(i));
        // Finish must come between the two loops: it fixes the finishing step at the poses
        // appended so far, while those appended later still count as poses.
        finished.Finish(stars, skin);
        for (int i = steps; i < steps + tail; i++) finished.Append(run.Pose(i));
        return finished;
    }

    [Fact]
    public void A_kept_run_reads_back_pose_for_pose_with_its_time_stars_and_skin()
    {
        using var dir = new TempDataDir();
        Assert.True(GhostFile.SaveIfBest(dir.Path, Run(200, 2), Skins));

        var back = GhostFile.Load(dir.Path, Level, Skins)!;
        // 200 steps and a tail of 5 give 205 poses, but the time covers the 200 alone: 4.0
        // seconds, or 0.02 a step.
        Assert.Equal((200, 205, 2, 2, 4.0), (back.FinishSteps, back.Count, back.Stars, back.Skin, back.Seconds));
        // Pose 7 stands at 7 * 0.5 = 3.5 and 7.5 - 7 * 0.01 = 7.43.
        var pose = back.Pose(7);
        Assert.Equal(new Vector2(3.5f, 7.43f), pose.Position);
        // 7 quarter turns clockwise is a quarter turn anticlockwise.
        Assert.Equal(90, pose.Rotation);
        Assert.Equal(1, pose.Scale);
        // The look direction is compared with a tolerance, unlike the position, which must come
        // back exactly.
        Assert.Equal(new Vector2(1, -0.5f), pose.Look, new Vector2EqualityComparer(0.01f));
        Assert.Equal(0, back.Pose(204).Scale);
        Assert.Equal(Path.Combine(dir.Path, "ghosts", "Level_3.ghost"), GhostFile.PathOf(dir.Path, Level));
        Assert.Equal(GhostRun.HeaderBytes + 205 * GhostRun.PoseBytes, new FileInfo(GhostFile.PathOf(dir.Path, Level)).Length);
        Assert.DoesNotContain(dir.LogLines.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Time decides first, so 90 steps without stars beat 100 steps with one, and 110 steps with
    /// three do not. Stars count only on equal steps, and a full tie leaves the kept run in place.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> BestCases => new()
    {
        // kept steps, kept stars, new steps, new stars, written
        { 100, 1, 90, 0, true },
        { 100, 1, 110, 3, false },
        { 100, 1, 100, 2, true },
        { 100, 1, 100, 1, false },
        { 100, 2, 100, 1, false },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void A_run_replaces_the_kept_one_only_when_it_is_faster_or_as_fast_with_more_stars(int keptSteps, int keptStars, int steps, int stars, bool written)
    {
        using var dir = new TempDataDir();
        GhostFile.SaveIfBest(dir.Path, Run(keptSteps, keptStars), Skins);
        var before = File.ReadAllBytes(GhostFile.PathOf(dir.Path, Level));

        Assert.Equal(written, GhostFile.SaveIfBest(dir.Path, Run(steps, stars), Skins));
        var kept = GhostFile.Load(dir.Path, Level, Skins)!;
        Assert.Equal(written ? (steps, stars) : (keptSteps, keptStars), (kept.FinishSteps, kept.Stars));
        // A refused run must leave the file untouched byte for byte, not rewritten with the same
        // content.
        if (!written) Assert.Equal(before, File.ReadAllBytes(GhostFile.PathOf(dir.Path, Level)));
        Assert.Empty(Directory.GetFiles(Path.Combine(dir.Path, "ghosts"), "*.tmp"));
    }

    /// <summary>
    /// 10 steps and the default tail of 5 make 15 poses, the number the expected messages name.
    /// Encoding anew on each call gives each case its own array to damage.
    /// </summary>
    static byte[] Good() => Run(10, 1).Encoded().ToArray();

    static byte[] With(Action<byte[]> change)
    {
        var bytes = Good();
        change(bytes);
        return bytes;
    }

    /// <summary>
    /// Each row holds a name, the file's bytes and a part of the expected warning. The header
    /// fields written here are the format at 4, level at 6, finishing step at 10, stars at 14, skin
    /// at 18 and pose count at 19; the poses follow at HeaderBytes, with the rotation 8 bytes into
    /// a pose. The finish is tried on both sides of its range, at 0 and at 16 of 15 poses. The 218
    /// bytes include the header, as 218 does not divide by 15.
    /// </summary>
    public static TheoryData<string, byte[], string> HostileFiles => new()
    {
        { "empty", [], "shorter than a ghost file's header" },
        { "another file", With(b => b[0] = (byte)'X'), "it is not a ghost file" },
        { "a later format", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2)), "it is in format 2; this game reads format 1" },
        { "another level", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), 4)), "it holds a run of level 4, not of level 3" },
        { "a finish past its poses", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 16)), "reaches the portal at step 16, outside its 15 poses" },
        { "no finish", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 0)), "reaches the portal at step 0" },
        { "negative stars", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), -1)), "it says -1 stars were taken" },
        { "an unknown skin", With(b => b[18] = 4), "wears skin 4, and there are 4" },
        { "too many poses claimed", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(19), int.MaxValue)), $"it says it holds {int.MaxValue} poses" },
        { "fewer poses than claimed", Good()[..^1], "not the 218 its 15 poses take" },
        { "a position off every level", With(b => BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(GhostRun.HeaderBytes + 4 * GhostRun.PoseBytes), float.NaN)), "pose 4 stands at (NaN" },
        { "a turn beyond half a turn", With(b => BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(GhostRun.HeaderBytes + 8), 18001)), "pose 0 is turned beyond half a turn" },
        { "too large", new byte[GhostRun.MaxFileBytes + 1], $"a ghost file is at most {GhostRun.MaxFileBytes}" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_ghost_file_that_cannot_be_believed_is_kept_aside_with_a_warning_and_the_level_has_no_ghost(string what, byte[] bytes, string reason)
    {
        using var dir = new TempDataDir();
        string path = GhostFile.PathOf(dir.Path, Level);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The time goes into the name of the file set aside, so a fixed clock makes that name
        // known beforehand.
        var clock = new StillClock(new DateTimeOffset(2027, 1, 4, 5, 6, 7, TimeSpan.Zero));

        Assert.Null(GhostFile.Load(dir.Path, Level, Skins, clock));
        string kept = path + ".bad-20270104T050607Z";
        // The damaged file must be moved and not just copied, or it would be met again on the next
        // load.
        Assert.False(File.Exists(path), what);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        var warning = Assert.Single(dir.LogLines.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains(reason, warning);
        Assert.Contains($"kept as '{kept}'", warning);

        // Set aside twice in one second, neither copy is lost; then a finished run is kept afresh.
        File.WriteAllBytes(path, bytes);
        // This time the save itself meets the damaged file. It finds no believable run to beat, so
        // it sets the file aside and writes its own; the clock has not moved, hence the "-2" in
        // the second copy's name.
        Assert.True(GhostFile.SaveIfBest(dir.Path, Run(50, 0), Skins, clock));
        Assert.Equal(bytes, File.ReadAllBytes(kept + "-2"));
        Assert.Equal(50, GhostFile.Load(dir.Path, Level, Skins)!.FinishSteps);
    }

    [Fact]
    public void A_writer_that_died_leaves_a_temporary_file_that_the_next_read_clears()
    {
        using var dir = new TempDataDir();
        GhostFile.SaveIfBest(dir.Path, Run(20, 0), Skins);
        // The name follows the ghost's own path with a unique part and ".tmp", the pattern by
        // which the load recognises it as a leftover.
        string left = GhostFile.PathOf(dir.Path, Level) + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(left, [1, 2, 3]);

        Assert.NotNull(GhostFile.Load(dir.Path, Level, Skins));
        Assert.False(File.Exists(left));
    }

    sealed class StillClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    sealed class Vector2EqualityComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code; a
        /// constant is the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
