using PortalHop.Platform.Input;
using Xunit.Abstractions;

namespace PortalHop.Game.Tests.Player;

/// <summary>
/// The figures the levels are built to, measured by stepping frames: a tile is 5 units, the
/// character one tile tall. The README's "Making levels" quotes them.
/// </summary>
public class MovementFiguresTests(ITestOutputHelper output)
{
    const float Tile = 5;

    [Fact]
    public void The_character_runs_at_least_four_tiles_a_second()
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        float start = w.Body.Position.X;
        w.Hold(Key.Right);
        w.StepSeconds(1);
        float tiles = (w.Body.Position.X - start) / Tile;
        output.WriteLine($"ran {tiles} tiles in a second");
        Assert.InRange(tiles, 4, 5.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_jump_rises_past_four_tiles_and_lands_within_a_second(bool running)
    {
        using var w = new PlayerWorld();
        w.StartChosen(buttons: false).PastStartUp();
        if (running)
        {
            w.Hold(Key.Right);
            w.StepSeconds(0.5);
        }
        var from = w.Body.Position;
        w.TapJump();
        // In the air: from the first frame the ground sensor is off to the frame it lands.
        w.StepUntil(() => !w.Rig.Ground.OnGround());
        int frames = 0;
        float top = 0;
        w.StepUntil(() =>
        {
            frames++;
            top = Math.Max(top, w.Body.Position.Y - from.Y);
            return w.Rig.Ground.OnGround();
        });
        float seconds = frames / 60f, length = (w.Body.Position.X - from.X) / Tile;
        output.WriteLine($"air {seconds} s, top {top / Tile} tiles, length {length} tiles");
        Assert.True(seconds <= 1.0f, $"in the air {seconds} s");
        Assert.True(top >= 4.2f * Tile, $"rose {top / Tile} tiles");
        if (running) Assert.True(length >= 4.4f, $"spanned {length} tiles");
    }

    [Fact]
    public void A_standing_jump_beside_a_wall_clings_to_it_and_slides_down_slowly()
    {
        using var w = new PlayerWorld { Walls = [PlayerWorld.RightWall] };
        w.StartChosen(buttons: false).PastStartUp();
        float from = w.Body.Position.Y;
        w.TapJump();
        w.StepUntil(() => w.Rig.FrontWall.OnWall());
        float clungAt = w.Body.Position.Y - from;
        output.WriteLine($"clung {clungAt} units up");
        Assert.True(clungAt > 20, $"clung {clungAt} units up");

        w.StepSeconds(0.5);
        float slid = clungAt - (w.Body.Position.Y - from);
        output.WriteLine($"slid {slid} units in half a second");
        Assert.True(w.Rig.FrontWall.OnWall());
        Assert.InRange(slid, 0, 0.75f * Tile);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Wall_jumps_climb_a_shaft_three_to_five_tiles_wide_briskly(int width)
    {
        // The character stands against the shaft's left wall; the right wall is width tiles across.
        const float Left = PlayerWorld.LeftWall;
        float Right = Left + 2.5f + width * Tile + 2.5f;
        using var w = new PlayerWorld { Walls = [Left, Right], WallHeight = 200 };
        w.StartChosen(buttons: false).PastStartUp();
        float from = w.Body.Position.Y;
        w.TapJump();
        int frames = 1;
        var heights = new List<float>();
        w.StepUntil(() =>
        {
            frames++;
            if (w.Rig.FrontWall.OnWall() || w.Rig.BackWall.OnWall())
            {
                heights.Add(w.Body.Position.Y - from);
                // A player's quick reaction: a tenth of a second on the wall, then jump off it.
                w.StepSeconds(0.1);
                frames += 6;
                w.TapJump();
                frames++;
            }
            return w.Body.Position.Y - from > 16 * Tile;
        });
        float tilesASecond = 16 / (frames / 60f);
        output.WriteLine($"{tilesASecond} tiles a second, clings at {string.Join(", ", heights)}");
        Assert.True(tilesASecond >= 5, $"climbed {tilesASecond} tiles a second");
        // Every wall jump takes the character some three and a half tiles higher or more.
        Assert.All(heights.Zip(heights.Skip(1)), pair => Assert.True(pair.Second - pair.First >= 3.5f * Tile, $"{pair.First} then {pair.Second}"));
        Assert.True(heights.Count >= 3);
    }
}
