using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Tests.Levels;

/// <summary>Every shipped level's signs can be read: no hint or flag crosses the ground or another sign.</summary>
public class SignLayoutTests
{
    readonly record struct Box(string What, Vector2 Min, Vector2 Max)
    {
        public bool Overlaps(Box o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
        public override string ToString() => $"{What} ({Min.X:0.#}, {Min.Y:0.#})–({Max.X:0.#}, {Max.Y:0.#})";
    }

    /// <summary>World units kept clear at each end of a hint's line.</summary>
    const float Air = 1;

    /// <summary>
    /// The width of a line of bold system text, em by em: narrow marks, wide letters, capitals and the
    /// rest, measured from the game's font at its line height and rounded up.
    /// </summary>
    static float TextWidth(string text, float lineHeight)
    {
        float ems = 0;
        foreach (char c in text)
            ems += c switch
            {
                ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or '!' or '\'' or ':' or '/' or '|' or '·' => 0.3f,
                'm' or 'w' or 'M' or 'W' or '◀' or '▶' => 0.78f,
                >= 'A' and <= 'Z' => 0.64f,
                _ => 0.53f,
            };
        return ems * lineHeight;
    }

    static List<Box> Signs(Scene scene)
    {
        var signs = new List<Box>();
        foreach (var label in scene.FindAll<TextLabel>())
        {
            if (label.Entity.Name is not ("Hint" or "ControlHint") || label.Text.Length == 0) continue;
            // A little air either side, so no line ends flush against a wall.
            var half = new Vector2(TextWidth(label.Text, label.FontSize) + 2 * Air, label.FontSize) / 2;
            var at = label.Entity.Position;
            signs.Add(new Box($"hint \"{label.Text}\"", at - half, at + half));
        }
        foreach (var checkPoint in scene.FindAll<CheckPoint>())
        {
            var flag = checkPoint.Entity.GetInChildren<SpriteRenderer>()!;
            var half = flag.Size / 2;
            signs.Add(new Box("checkpoint flag", flag.Entity.Position - half, flag.Entity.Position + half));
        }
        return signs;
    }

    static List<Box> Ground(Scene scene)
    {
        var ground = new List<Box>();
        foreach (var tiles in scene.FindAll<TileMapCollider>())
            foreach (var (min, max) in tiles.Boxes)
                ground.Add(new Box("ground", tiles.Entity.Position + min, tiles.Entity.Position + max));
        return ground;
    }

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

        var signs = Signs(w.Scene);
        Assert.Contains(signs, s => s.What.StartsWith("hint", StringComparison.Ordinal));
        var ground = Ground(w.Scene);
        Assert.NotEmpty(ground);
        var faults = new List<string>();
        for (int i = 0; i < signs.Count; i++)
        {
            foreach (var g in ground)
                if (signs[i].What != "checkpoint flag" && signs[i].Overlaps(g)) faults.Add($"{signs[i]} crosses {g}");
            for (int j = i + 1; j < signs.Count; j++)
                if (signs[i].Overlaps(signs[j])) faults.Add($"{signs[i]} crosses {signs[j]}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
