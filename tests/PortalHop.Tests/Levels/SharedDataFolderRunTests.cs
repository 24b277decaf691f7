using System.Diagnostics;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Levels;

/// <summary>Games run as real processes on one data folder, as two windows on one machine do by default.</summary>
public sealed class SharedDataFolderRunTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    /// <summary>Starts the game's program headless on the shared folder, playing level <paramref name="n"/>'s solution.</summary>
    Process PlayLevel(int n)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "PortalHop.dll"), "--headless", "--scene", $"Level_{n}",
            "--input", Path.Combine(AppContext.BaseDirectory, "content", "replays", $"Level_{n}.txt"), "--data-dir", run.DataDir,
            "--set", "isControlSelected=1", "--set", "isMobileKeyControlEnable=0",
        })
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    [Fact]
    public async Task Games_finishing_different_levels_in_one_folder_at_once_keep_every_unlock_and_one_whole_save()
    {
        // Started together, each game reads the folder before the others have finished: each used
        // to write its whole settings back, and the last one's unlock was all that stayed.
        int[] levels = [1, 2, 3, 5];
        var games = levels.Select(PlayLevel).ToList();
        foreach (var game in games)
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "a game did not end");
            string output = await stdout + await stderr;
            Assert.True(game.ExitCode == 0, output);
            game.Dispose();
        }

        var settings = new StoredSettings(Path.Combine(run.DataDir, StoredSettings.FileName));
        Assert.All(levels, n => Assert.Equal(1, settings.GetInt(SettingsKeys.UnlockedLevel(n + 1))));
        var save = SaveManager.ReadFile(Path.Combine(run.DataDir, "playerData.dat"))!;
        Assert.Equal(["Italy", "France", "Spain"], save.levelData.Select(c => c.countryName));
        Assert.Equal(
            ["playerData.dat", "playerData.dat.lock", "settings.json", "settings.json.lock"],
            Directory.GetFiles(run.DataDir).Select(Path.GetFileName).Order());
    }
}
