using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The writer and the reader agree on how large a save file may be: what is written reads back, and what could not be read is never written.</summary>
public class SaveFileLimitTests
{
    /// <summary>A fresh country of n levels takes n + 10 objects with the root, library, strings, lists and arrays.</summary>
    const int LevelsAtTheObjectLimit = SaveFileLimits.MaxObjects - 10;

    public static TheoryData<string, Func<PlayerData>, string?> Graphs() => new()
    {
        { "objects at the limit", () => SaveGraphs.Countries(("Italy", LevelsAtTheObjectLimit)), null },
        { "one object more", () => SaveGraphs.Countries(("Italy", LevelsAtTheObjectLimit + 1)), $"needs more than {SaveFileLimits.MaxObjects} objects" },
        { "bytes at the limit", () => Named(NameLength()), null },
        { "one byte more", () => Named(NameLength() + 1), $"needs more than {SaveFileLimits.MaxMessageBytes} bytes" },
        { "one level in a million slots", MillionSlots, $"needs more than {SaveFileLimits.MaxValues} values and array slots" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void WhatTheWriterWrites_TheReaderReads_AndTheRestIsRefusedBeforeWriting(string name, Func<PlayerData> graph, string? refusal)
    {
        var data = graph();

        if (refusal is null)
        {
            byte[] written = PlayerDataWriter.Encode(data);
            Assert.Equal(SaveGraphs.Describe(data), SaveGraphs.Describe(PlayerDataReader.Read(new MemoryStream(written))!));
        }
        else
        {
            var error = Assert.Throws<SaveFileTooLargeException>(() => PlayerDataWriter.Encode(data));
            Assert.True(error.Message.Contains(refusal, StringComparison.Ordinal), $"{name}: {error.Message}");
        }
    }

    [Fact]
    public void CountryTableLargerThanASaveFile_IsRefusedOnce_BeforeItsLevelsAreBuilt()
    {
        using var world = new ManagerWorld();
        long before = GC.GetAllocatedBytesForCurrentThread();

        var manager = world.Load(m => m.countries = ManagerWorld.Table(("Italy", 3), ("France", 10_000_000)));
        manager.addUserCoins(5);

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, "the levels were built");
        Assert.False(File.Exists(world.Dir.SaveFile));
        Assert.Equal(0, manager.GetNoOfLevelsFor("Italy"));
        var error = Assert.Single(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"The country table asks for 10000005 countries and levels, more than the {SaveFileLimits.MaxObjects} objects a save file may hold; no country was set up and the game goes on without saving.", error.Message);
    }

    [Fact]
    public void FreshDataJustOverTheObjectLimit_IsRefusedOnce_AndNoFileIsWritten()
    {
        using var world = new ManagerWorld();

        var manager = world.Load(m => m.countries = ManagerWorld.Table(("Italy", LevelsAtTheObjectLimit + 1)));
        manager.addUserCoins(5);

        Assert.False(File.Exists(world.Dir.SaveFile));
        var error = Assert.Single(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"Player Data could not be saved to '{world.Dir.SaveFile}': the player's data needs more than {SaveFileLimits.MaxObjects} objects, the most a save file may hold; the game goes on without saving.", error.Message);
    }

    /// <summary>The length of the one country's name that makes the message exactly as long as a save file may be.</summary>
    static int NameLength()
    {
        // Names this long carry a four-byte length, a one-letter name a one-byte length.
        int length = SaveFileLimits.MaxMessageBytes - PlayerDataWriter.Encode(Named(1)).Length - 2;
        Assert.Equal(SaveFileLimits.MaxMessageBytes, PlayerDataWriter.Encode(Named(length)).Length);
        return length;
    }

    static PlayerData Named(int nameLength) => SaveGraphs.Countries((new string('x', nameLength), 1));

    /// <summary>Few objects, but one level listed in more slots than a message may hold.</summary>
    static PlayerData MillionSlots()
    {
        var data = SaveGraphs.Countries(("Italy", 1));
        var levels = data.levelData[0].subLevelData;
        while (levels.Capacity < SaveFileLimits.MaxValues)
        {
            levels.Add(levels[0]);
        }
        return data;
    }
}
