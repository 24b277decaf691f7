using PortalHop.Tests.Runner;
using Raylib_cs;
using static PortalHop.Tests.WindowTest;

namespace PortalHop.Tests.Menus;

/// <summary>
/// The pause panel and the skin screen in the real window of the built game, read back from their
/// screenshots (1280×720: the 1920×1080 reference at two thirds). Needs a display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    string Shot(string name, string script, params string[] args)
    {
        var shot = Path.Combine(run.Dir, name + ".png");
        var data = Path.Combine(run.Dir, name);
        var r = RunBuiltGame([.. args, "--input", run.Script(script, name + ".txt"), "--screenshot", shot, "--data-dir", data]);
        Assert.True(r.Code == 0, $"exit code {r.Code}\n{r.Stderr}");
        return shot;
    }

    static int Sum(Color c) => c.R + c.G + c.B;

    [WindowFact]
    public void The_pause_panel_dims_the_level_beneath_its_card_of_three_buttons()
    {
        string[] level = ["--scene", "Level_1", "--set", "isControlSelected=1", "--seconds", "2"];
        var plain = Shot("playing", "# no input\n", level);
        var paused = Shot("paused", "1.00 key tap Escape\n", level);

        using var a = new Png(plain);
        using var b = new Png(paused);
        // The faces (above the icons) of the left and right buttons in the bottom left corner and of the jump button: dimmed.
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(113, 552), (287, 552), (1153, 530)])
        {
            var before = Average(a.Image, x, y, 6);
            var after = Average(b.Image, x, y, 6);
            Assert.True(Sum(after) < Sum(before) * 0.6, $"at ({x}, {y}): {after} is not a dimmed {before}");
        }
        // The resume button (above its icon) is bright green on the card; the card itself (between the
        // buttons' words and the ghost switch) dark indigo.
        var resume = Average(b.Image, 840, 271, 4);
        Assert.True(resume.G > resume.R + 60 && resume.G > 150, $"resume {resume}");
        var card = Average(b.Image, 640, 450, 5);
        Assert.True(card.B > card.R + 15 && Sum(card) < 200, $"card {card}");
    }

    [WindowFact]
    public void The_skin_screen_shows_a_locked_skin_with_its_padlock_and_the_gold_unlock_button()
    {
        var shot = Shot("locked", "# no input\n", "--scene", "Skins", "--seconds", "1.5",
            "--set", "CurrCharInt=2", "--set", "isOenSkin0=1", "--set", "SelectedCharInt=0");
        using var png = new Png(shot);
        var unlock = Average(png.Image, 760, 556, 4);
        Assert.True(unlock.R > 200 && unlock.G > 150 && unlock.B < 120, $"unlock button {unlock}");
        var skin = Average(png.Image, 600, 370, 5);
        Assert.True(skin.G > 200 && skin.R > 150 && skin.B < 140, $"the lime skin {skin}");
        var padlock = Average(png.Image, 726, 232, 3);
        Assert.True(padlock.R > 170 && padlock.G > 170 && padlock.B > 170, $"padlock {padlock}");
    }
}
