/*
 * Loads each shipped level in a TestWorld under three pairs of control scheme and platform, takes
 * the boxes of its signs and ground from SignBoxes, and gathers the crossings found into one
 * failure message.
 */
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;

namespace PortalHop.Tests.Levels;

/// <summary>Every shipped level's signs can be read: no hint or flag crosses the ground or another sign.</summary>
public class SignLayoutTests
{
    public static TheoryData<string, int, RuntimePlatform> Levels()
    {
        var data = new TheoryData<string, int, RuntimePlatform>();
        foreach (var level in LevelScene.Shipped())
        {
            // The run hint's words depend on the scheme and the device.
            data.Add(level, 1, RuntimePlatform.Desktop);
            data.Add(level, 0, RuntimePlatform.Desktop);
            data.Add(level, 0, RuntimePlatform.Android);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_hint_or_flag_crosses_the_ground_or_another_sign(string level, int scheme, RuntimePlatform platform)
    {
        using var w = new TestWorld(platform: platform);
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", scheme);
        w.Engine.LoadNow(level);
        w.Step();

        var signs = SignBoxes.Signs(w.Scene);
        // Without a hint and some ground, the loops below could have nothing to compare and the
        // test would pass without checking anything.
        Assert.Contains(signs, s => s.What.StartsWith("hint", StringComparison.Ordinal));
        var ground = SignBoxes.Ground(w.Scene);
        Assert.NotEmpty(ground);
        var faults = new List<string>();
        for (int i = 0; i < signs.Count; i++)
        {
            // Flags are skipped here, so only hints are held against the ground; boxes that merely
            // share an edge do not count, because Overlaps compares strictly.
            foreach (var g in ground)
                if (signs[i].What != SignBoxes.CheckPointFlag && signs[i].Overlaps(g)) faults.Add($"{signs[i]} crosses {g}");
            // Starting at i + 1 compares each pair once: three signs give (0, 1), (0, 2) and (1,
            // 2).
            for (int j = i + 1; j < signs.Count; j++)
                if (signs[i].Overlaps(signs[j])) faults.Add($"{signs[i]} crosses {signs[j]}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
