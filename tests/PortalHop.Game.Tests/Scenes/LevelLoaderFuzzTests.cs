using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>
/// Seeded mutations of the shipped levels, each loaded into the game's level scene and played a few
/// frames: every one either plays or is refused with the loader's own message, quickly and within
/// bounded memory.
/// </summary>
public partial class LevelLoaderFuzzTests
{
    const int Cases = 1500;
    static readonly TimeSpan TimeBound = TimeSpan.FromSeconds(10);
    const long AllocationBound = 256L << 20;

    static readonly string[] Numbers =
        ["-1", "0", "-0", "1", "3.5", "-2147483648", "2147483647", "2147483648", "4294967295", "4294967296", "65536",
         "4097", "99999999", "1e39", "-1e39", "1e30", "NaN", "Infinity", "-Infinity", "0x10", "", " 7 "];

    static readonly (string From, string To)[] Swaps =
    [
        ("encoding=\"csv\"", "encoding=\"base64\""), ("encoding=\"csv\"", "encoding=\"base64\" compression=\"zlib\""),
        ("encoding=\"csv\"", "encoding=\"base64\" compression=\"zstd\""), ("encoding=\"csv\"", ""),
        ("infinite=\"0\"", "infinite=\"1\""), ("orthogonal", "hexagonal"), ("type=\"Star\"", "type=\"Player\""),
        ("type=\"Hint\"", "type=\"Dragon\""), ("type=\"CameraLimit\"", "type=\"Star\""), ("<objectgroup", "<group><objectgroup"),
        ("</objectgroup>", "</objectgroup></group>"), ("<layer ", "<imagelayer "), ("</layer>", "</imagelayer>"),
        ("name=\"minZoom\" type=\"float\"", "name=\"minZoom\" type=\"class\""), ("name=\"Text\"", "name=\"Star.moveY\""),
        ("value=\"25,6,-10\"", "value=\"25,NaN,-10\""), ("width=\"32\" height=\"32\"", "gid=\"2147483650\" width=\"32\" height=\"32\""),
        ("type=\"Star\"", "type=\"Star\" rotation=\"1e30\""), ("<data", "<data><chunk x=\"0\" y=\"0\" width=\"2\" height=\"2\">1,1,1,1</chunk"),
    ];

    static readonly string[] Snippets =
    [
        "<!DOCTYPE map [<!ENTITY a \"aaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;\">]>", "&b;", "&amp;", "<", "\"", "&#0;", "]]>",
        "<property name=\"minZoom\" type=\"float\" value=\"Infinity\"/>", "<property name=\"camOffset\" value=\"1e39,0,0\"/>",
        "<property name=\"target\" type=\"object\" value=\"14\"/>", "<property name=\"sr\" type=\"object\" value=\"1\"/>",
        "<object id=\"99\" type=\"Player\" x=\"0\" y=\"0\"/>", "<object id=\"1\" type=\"Star\" x=\"1e30\" y=\"-1e30\" width=\"1e30\" height=\"1\"/>",
        "<layer name=\"Huge\" width=\"4096\" height=\"4096\"><data encoding=\"base64\" compression=\"gzip\">H4sIAAAAAAAAA2NgAAAAAA==</data></layer>",
        string.Concat(Enumerable.Repeat("<group>", 200)), string.Concat(Enumerable.Repeat("<a>", 100_000)) + string.Concat(Enumerable.Repeat("</a>", 100_000)), "\u0001", "\uFFFE", "\uD800",
    ];

    [Fact]
    public void Mutated_levels_play_or_are_refused_with_the_loaders_message()
    {
        var levels = LevelScene.Shipped().Select(n => File.ReadAllText(LevelScene.MapPath(n))).ToArray();
        Assert.NotEmpty(levels);
        using var world = new TestWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        int played = 0, refused = 0;
        for (int i = 0; i < Cases; i++)
        {
            var random = new Random(i);
            var (xml, steps) = Mutate(levels[random.Next(levels.Length)], random);
            var clock = Stopwatch.StartNew();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var map = TiledMap.Parse(xml, "fuzz.tmx");
                world.Load(s => LevelScene.Build(s, map), "Level_99");
                world.Step(3);
                played++;
            }
            catch (LevelFormatException e)
            {
                Assert.StartsWith("fuzz.tmx: ", e.Message);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i} ({steps}) crashed: {e}");
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            Assert.True(clock.Elapsed < TimeBound, $"case {i} ({steps}) took {clock.Elapsed}");
            Assert.True(allocated < AllocationBound, $"case {i} ({steps}) allocated {allocated} bytes");
        }
        // Both outcomes are common, so the mutations reach past the first check.
        Assert.True(played > Cases / 10 && refused > Cases / 10, $"played {played}, refused {refused}");
    }

    static readonly int[] Kinds = [0, 0, 0, 0, 1, 2, 3, 3, 3, 3, 4, 4, 4, 5, 6, 6];

    /// <summary>One or two mutations of a level, and what they were.</summary>
    static (string Xml, string Steps) Mutate(string xml, Random random)
    {
        var steps = new List<string>();
        int count = random.Next(1, 3);
        for (int k = 0; k < count; k++)
        {
            // The tile rows are most of the text; half the mutations go to what follows them.
            int objects = Math.Max(0, xml.IndexOf("</layer>", StringComparison.Ordinal));
            int at = random.Next(2) == 0 ? random.Next(xml.Length) : random.Next(objects, xml.Length);
            // Numbers, swaps and snippets mostly keep the markup whole and reach the loader's checks;
            // cuts, copies and stray characters mostly try the markup reader.
            switch (Kinds[random.Next(Kinds.Length)])
            {
                case 0:
                    var (start, length) = NumberAt(xml, at);
                    if (length == 0) goto case 5;
                    var number = Numbers[random.Next(Numbers.Length)];
                    steps.Add($"number at {start} to '{number}'");
                    xml = string.Concat(xml.AsSpan(0, start), number, xml.AsSpan(start + length));
                    break;
                case 1:
                    int cut = Math.Min(random.Next(1, 65), xml.Length - at);
                    steps.Add($"cut {cut} at {at}");
                    xml = xml.Remove(at, cut);
                    break;
                case 2:
                    int copy = Math.Min(random.Next(1, 257), xml.Length - at);
                    int to = random.Next(xml.Length);
                    steps.Add($"copy {copy} from {at} to {to}");
                    xml = xml.Insert(to, xml.Substring(at, copy));
                    break;
                case 3:
                    var (from, into) = Swaps[random.Next(Swaps.Length)];
                    int found = xml.IndexOf(from, StringComparison.Ordinal);
                    if (found < 0) goto case 5;
                    steps.Add($"'{from}' to '{into}'");
                    xml = string.Concat(xml.AsSpan(0, found), into, xml.AsSpan(found + from.Length));
                    break;
                case 4:
                    var snippet = Snippets[random.Next(Snippets.Length)];
                    steps.Add($"insert '{Shorten(snippet)}' at {at}");
                    xml = xml.Insert(at, snippet);
                    break;
                case 6:
                    if (HostileSize(xml, random) is not var (width, height)) goto case 5;
                    steps.Add($"sizes to {width}×{height}");
                    // The map, and its first layer too half the time, so the sizes may agree.
                    xml = SizeRegex().Replace(xml, $"$1width=\"{width}\" height=\"{height}\"", random.Next(2) + 1);
                    break;
                case 5:
                    char c = (char)random.Next(0, 128);
                    steps.Add($"char {(int)c} at {at}");
                    xml = new StringBuilder(xml) { [at] = c }.ToString();
                    break;
            }
        }
        return (xml, string.Join("; ", steps));
    }

    /// <summary>Sizes whose cell count matches the layer's cells though they are negative, overflow or
    /// disagree with the map, so the cell count check alone does not stop them.</summary>
    static (long Width, long Height)? HostileSize(string xml, Random random)
    {
        var size = SizeRegex().Match(xml);
        if (!size.Success) return null;
        long w = long.Parse(size.Groups[2].Value), h = long.Parse(size.Groups[3].Value), cells = w * h;
        // An odd width has an inverse modulo 2^32: width × height then wraps around to the cell count.
        uint odd, wrapping;
        do
        {
            odd = 65537 + 2 * (uint)random.Next(1000);
            uint inverse = odd;
            for (int i = 0; i < 5; i++) inverse *= 2 - odd * inverse;
            wrapping = (uint)cells * inverse;
        } while (wrapping > int.MaxValue);
        (long, long)[] sizes = [(-1, -cells), (-cells, -1), (cells, 1), (w + 1, h), (0, h), (odd, wrapping), (4096, 4096), (5000, 1)];
        return sizes[random.Next(sizes.Length)];
    }

    [GeneratedRegex("(<(?:map|layer) [^>]*?)width=\"(\\d+)\" height=\"(\\d+)\"")]
    private static partial Regex SizeRegex();

    /// <summary>The run of digits at or after a place, or none.</summary>
    static (int Start, int Length) NumberAt(string xml, int at)
    {
        int start = at;
        while (start < xml.Length && !char.IsAsciiDigit(xml[start])) start++;
        int end = start;
        while (end < xml.Length && char.IsAsciiDigit(xml[end])) end++;
        return (start, end - start);
    }

    static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
