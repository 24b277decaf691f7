using PortalHop.Tests.Runner;
using Raylib_cs;
using static PortalHop.Tests.WindowTest;

namespace PortalHop.Tests.Levels;

/// <summary>
/// The ghost of level 1 in the real window of the built game: the solution is played headless to
/// keep a run, then the level starts again with the character held back, once with the ghost shown
/// and once with "showGhost" = 0, and the two screenshots are compared. Needs a display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class GhostWindowTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    static readonly string[] Keyboard = ["--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0"];

    [WindowFact]
    public void The_kept_run_shows_as_one_pale_character_sized_figure_ahead_of_the_waiting_character_and_showGhost_0_hides_it()
    {
        string solution = Path.Combine(AppContext.BaseDirectory, "content", "replays", "Level_1.txt");
        var first = RunBuiltGame(["--headless", "--scene", "Level_1", "--data-dir", run.DataDir, "--input", solution, .. Keyboard]);
        Assert.True(first.Code == 0, first.Stderr);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "ghosts", "Level_1.ghost")));

        // The ghost set off at 1 s; the character waits until 3 s.
        string script = run.Script("3.00 key down Right\n4.00 quit\n", "late.txt");
        string Shot(string name, params string[] extra)
        {
            var data = Path.Combine(run.Dir, name);
            CopyFolder(run.DataDir, data);
            var shot = Path.Combine(run.Dir, name + ".png");
            var r = RunBuiltGame(["--scene", "Level_1", "--data-dir", data, "--input", script, "--screenshot", shot, .. Keyboard, .. extra]);
            Assert.True(r.Code == 0, $"exit code {r.Code}\n{r.Stderr}");
            return shot;
        }
        using var shown = new Png(Shot("shown"));
        using var hidden = new Png(Shot("hidden", "--set", "showGhost=0"));

        // Scripted runs are frame for frame the same: all that differs is the ghost.
        int count = 0, minX = int.MaxValue, maxX = 0, minY = int.MaxValue, maxY = 0;
        long shownLight = 0, hiddenLight = 0;
        for (int y = 0; y < 720; y++)
            for (int x = 0; x < 1280; x++)
            {
                var a = Raylib.GetImageColor(shown.Image, x, y);
                var b = Raylib.GetImageColor(hidden.Image, x, y);
                int sa = a.R + a.G + a.B, sb = b.R + b.G + b.B;
                if (Math.Abs(sa - sb) < 45) continue;
                count++;
                shownLight += sa;
                hiddenLight += sb;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        // One figure about the character's size (5.4 units, some 40 pixels across), lighter than what it covers.
        Assert.InRange(count, 600, 4000);
        Assert.InRange(maxX - minX, 25, 80);
        Assert.InRange(maxY - minY, 25, 80);
        Assert.True(shownLight > hiddenLight * 1.3, $"the ghost's pixels ({shownLight}) are not lighter than what it covers ({hiddenLight})");
        // Ahead of the character, which stands on the same ground a third of the way across.
        Assert.True(minX > 560, $"the ghost is at x {minX}–{maxX}");
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
