/*
 * Starts the game as a separate process on a private copy of the levels, then edits that copy
 * while the game runs. The log is the only signal between the two: each edit waits for the line
 * that proves the previous state was reached. After the process ends by itself, its output and its
 * last screenshot show that a broken map did not stop the run.
 */
using PortalHop.Tests.Online;
using Raylib_cs;

namespace PortalHop.Tests.Levels;

/// <summary>A level run with --watch in a real window, its map saved by the test as a maker saves it.</summary>
public sealed class LevelWatchRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-watch-run-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_saved_map_reloads_the_level_and_a_broken_one_shows_the_loaders_message_on_the_screen()
    {
        string levels = Path.Combine(dir, "levels"), log = Path.Combine(dir, "run.log"), shot = Path.Combine(dir, "shot.png");
        // The test overwrites a map, so it works on a copy and leaves the content that other tests
        // read unchanged.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content", "levels"), levels);
        string map = Path.Combine(levels, "Level_1.tmx"), loaded = $"I Level_1 loaded from {map}.";
        using var game = GameProcess.Run(
            ["--scene", "Level_1", "--watch", "--seconds", "10", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"),
             "--set", "isControlSelected=1", "--log", log, "--log-level", "info"],
            log, new Dictionary<string, string> { [global::PortalHop.Runner.LevelsVariable] = levels });
        var deadline = DateTime.UtcNow.AddSeconds(40);
        // The first load must be logged before the map is edited, or the game might start on the
        // edited map and log only one load.
        Assert.True(game.WaitForLines(deadline, loaded), game.Describe("game"));

        var good = File.ReadAllText(map);
        // Moves one star 32 to the right, from 2656 to 2688, which keeps the map valid.
        File.WriteAllText(map, good.Replace("""type="Star" x="2656" """, """type="Star" x="2688" """));
        // The first load already left this line in the log, so only a count of two proves a
        // reload.
        Assert.True(game.WaitFor(deadline, lines => lines.Count(l => l == loaded) == 2), game.Describe("game"));

        // Starts again from the good text, so the misspelt type is the only thing wrong with the
        // map.
        File.WriteAllText(map, good.Replace("""type="Star" x="2656" """, """type="Stra" x="2656" """));
        Assert.True(game.WaitForLineStarting(deadline, "W Level_1 could not be loaded: Level_1.tmx: object 2 (line "), game.Describe("game"));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(40)), game.Describe("game"));

        // The run goes on in the level's place; the screen holds the title in the hazard's red and the message.
        Assert.Contains("""{"scene":"Level_1",""", game.StandardOutput);
        Assert.Contains(""","exit":"seconds"}""", game.StandardOutput);
        using var png = new Png(shot);
        // The band is 520 by 55 pixels, 28,600 in all; more than 500 must be strongly red, under
        // two in a hundred, as letters fill little of it.
        int red = 0;
        for (int y = 120; y < 175; y++)
            for (int x = 380; x < 900; x++)
            {
                var c = Raylib.GetImageColor(png.Image, x, y);
                if (c.R > 200 && c.G < 110 && c.B < 120) red++;
            }
        Assert.True(red > 500, $"{red} red pixels in the title's band");
        Assert.True(WindowTest.Brightest(png.Image, 130, 185, 900, 80) > 600, "no message text under the title");
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Files in subfolders need their parent created first; creating one that exists does
            // nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
