using System.Buffers.Binary;
using System.Numerics;

namespace PortalHop.Game.Progress;

/// <summary>Where the character was and how it looked after one physics step.</summary>
/// <param name="Scale">Its size as a share of its normal size: 0 while shrunk away (a death, the portal), 1 normally.</param>
/// <param name="Look">Where its eyes look, each axis from −1 to 1: the way it faces.</param>
public readonly record struct GhostPose(Vector2 Position, float Rotation, float Scale, Vector2 Look);

/// <summary>
/// One run through a level, a pose for every physics step from the level's start until the
/// character was gone into the portal, kept in the byte layout of its ghost file so that recording
/// and playing it make no garbage:
///
/// <code>
/// offset size
///      0    4  "PHGR"
///      4    2  format version (1)
///      6    4  level number
///     10    4  physics steps from the start to the portal (the run's time, 0.02 s each)
///     14    4  stars taken
///     18    1  skin worn
///     19    4  poses that follow
///     23   13  per pose: x, y (float), rotation (hundredths of a degree, −18000 to 18000),
///              scale (0–255 for 0–1), look x and y (−127 to 127 for −1 to 1)
/// </code>
/// All numbers little-endian.
/// </summary>
public sealed class GhostRun
{
    public const int FormatVersion = 1;
    public const int HeaderBytes = 23;
    public const int PoseBytes = 13;
    /// <summary>Twelve minutes of physics steps: a run longer than that is kept as no ghost.</summary>
    public const int MaxPoses = 12 * 60 * 50;
    public const int MaxFileBytes = HeaderBytes + MaxPoses * PoseBytes;
    /// <summary>Far more stars than a level holds; a count beyond it is not one we wrote.</summary>
    public const int MaxStars = 10_000;
    /// <summary>Farther from the origin than any level reaches.</summary>
    public const float MaxCoordinate = 1_000_000;

    internal static ReadOnlySpan<byte> Magic => "PHGR"u8;

    readonly byte[] bytes;

    GhostRun(byte[] bytes, int level, int finishSteps, int stars, int skin, int count)
    {
        this.bytes = bytes;
        Level = level;
        FinishSteps = finishSteps;
        Stars = stars;
        Skin = skin;
        Count = count;
    }

    public int Level { get; }
    /// <summary>Physics steps from the start until the character entered the portal.</summary>
    public int FinishSteps { get; private set; }
    public int Stars { get; private set; }
    public int Skin { get; private set; }
    public int Count { get; private set; }
    public bool IsFinished => FinishSteps > 0;

    /// <summary>Physics steps in a second of game time (50).</summary>
    static readonly int StepsPerSecond = (int)MathF.Round(1 / Platform.Core.Time.PhysicsStep);

    /// <summary>The run's time in seconds.</summary>
    public double Seconds => FinishSteps / (double)StepsPerSecond;

    /// <summary>True when this run beats <paramref name="other"/>: fewer steps, or as few and more stars.</summary>
    public bool Beats(GhostRun? other) =>
        other == null || FinishSteps < other.FinishSteps || (FinishSteps == other.FinishSteps && Stars > other.Stars);

    /// <summary>An empty run of level <paramref name="level"/>, with room for every pose a ghost may hold.</summary>
    public static GhostRun Recording(int level) => new(new byte[MaxFileBytes], level, 0, 0, 0, 0);

    public bool IsFull => Count >= MaxPoses;

    public void Append(in GhostPose pose)
    {
        if (IsFull) throw new InvalidOperationException("The run holds as many poses as a ghost may.");
        var at = bytes.AsSpan(HeaderBytes + Count * PoseBytes, PoseBytes);
        BinaryPrimitives.WriteSingleLittleEndian(at, pose.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(at[4..], pose.Position.Y);
        float turn = pose.Rotation % 360;
        if (turn > 180) turn -= 360;
        else if (turn < -180) turn += 360;
        BinaryPrimitives.WriteInt16LittleEndian(at[8..], (short)MathF.Round(turn * 100));
        at[10] = (byte)MathF.Round(Math.Clamp(pose.Scale, 0, 1) * 255);
        at[11] = (byte)(sbyte)MathF.Round(Math.Clamp(pose.Look.X, -1, 1) * 127);
        at[12] = (byte)(sbyte)MathF.Round(Math.Clamp(pose.Look.Y, -1, 1) * 127);
        Count++;
    }

    /// <summary>The run reached the portal after the poses recorded so far.</summary>
    public void Finish(int stars, int skin)
    {
        FinishSteps = Math.Max(1, Count);
        Stars = Math.Clamp(stars, 0, MaxStars);
        Skin = Math.Clamp(skin, 0, byte.MaxValue);
    }

    public GhostPose Pose(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        var at = bytes.AsSpan(HeaderBytes + index * PoseBytes, PoseBytes);
        return new GhostPose(
            new Vector2(BinaryPrimitives.ReadSingleLittleEndian(at), BinaryPrimitives.ReadSingleLittleEndian(at[4..])),
            BinaryPrimitives.ReadInt16LittleEndian(at[8..]) / 100f,
            at[10] / 255f,
            new Vector2((sbyte)at[11] / 127f, (sbyte)at[12] / 127f));
    }

    /// <summary>The file's bytes: the header, then the poses.</summary>
    public ReadOnlySpan<byte> Encoded()
    {
        var header = bytes.AsSpan(0, HeaderBytes);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[6..], Level);
        BinaryPrimitives.WriteInt32LittleEndian(header[10..], FinishSteps);
        BinaryPrimitives.WriteInt32LittleEndian(header[14..], Stars);
        header[18] = (byte)Skin;
        BinaryPrimitives.WriteInt32LittleEndian(header[19..], Count);
        return bytes.AsSpan(0, HeaderBytes + Count * PoseBytes);
    }

    /// <summary>
    /// Reads a ghost file's bytes as the run of level <paramref name="level"/>. Everything is
    /// checked before it is believed: the mark and version, the level, every count against its
    /// bound and the length against the count, and every position.
    /// </summary>
    /// <exception cref="GhostFileException">The bytes are not such a run; the message says why.</exception>
    public static GhostRun Decode(byte[] file, int level, int skins)
    {
        if (file.Length < HeaderBytes) throw new GhostFileException($"it is {file.Length} bytes long, shorter than a ghost file's header");
        if (file.Length > MaxFileBytes) throw new GhostFileException($"it is {file.Length} bytes long; a ghost file is at most {MaxFileBytes}");
        var header = file.AsSpan(0, HeaderBytes);
        if (!header[..4].SequenceEqual(Magic)) throw new GhostFileException("it is not a ghost file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != FormatVersion) throw new GhostFileException($"it is in format {version}; this game reads format {FormatVersion}");
        int fileLevel = BinaryPrimitives.ReadInt32LittleEndian(header[6..]);
        if (fileLevel != level) throw new GhostFileException($"it holds a run of level {fileLevel}, not of level {level}");
        int finish = BinaryPrimitives.ReadInt32LittleEndian(header[10..]);
        int stars = BinaryPrimitives.ReadInt32LittleEndian(header[14..]);
        int skin = header[18];
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[19..]);
        if (count < 1 || count > MaxPoses) throw new GhostFileException($"it says it holds {count} poses; a ghost holds 1 to {MaxPoses}");
        if ((long)HeaderBytes + (long)count * PoseBytes != file.Length) throw new GhostFileException($"it is {file.Length} bytes long, not the {HeaderBytes + count * PoseBytes} its {count} poses take");
        if (finish < 1 || finish > count) throw new GhostFileException($"its run reaches the portal at step {finish}, outside its {count} poses");
        if (stars < 0 || stars > MaxStars) throw new GhostFileException($"it says {stars} stars were taken");
        if (skin >= skins) throw new GhostFileException($"its character wears skin {skin}, and there are {skins}");
        var run = new GhostRun(file, level, finish, stars, skin, count);
        for (int i = 0; i < count; i++)
        {
            var p = run.Pose(i).Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate)
                throw new GhostFileException($"pose {i} stands at ({p.X}, {p.Y}), outside any level");
            if (Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(HeaderBytes + i * PoseBytes + 8))) > 18000)
                throw new GhostFileException($"pose {i} is turned beyond half a turn");
        }
        return run;
    }
}

/// <summary>A ghost file that is not one this game wrote.</summary>
public sealed class GhostFileException(string message) : Exception(message);
