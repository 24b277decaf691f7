using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_defaults()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        Assert.Equal(0, s.GetInt("Unlockedlevel1"));
        Assert.Equal(7, s.GetInt("Unlockedlevel1", 7));
        Assert.Equal("", s.GetString("playerName"));
        s.SetInt("Unlockedlevel1", 1);
        s.SetFloat("NumOfAdsShowen", 3f);
        s.SetString("playerName", "ann \"the\" ✓");
        s.SetInt("gone", 5);
        s.DeleteKey("gone");
        s.Flush();

        var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("Unlockedlevel1"));
        Assert.Equal(3f, again.GetFloat("NumOfAdsShowen"));
        Assert.Equal("ann \"the\" ✓", again.GetString("playerName"));
        Assert.False(again.HasKey("gone"));
        Assert.Contains("\"ints\"", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        s.SetInt("isVolumeOn", 1);
        s.Flush();
        // A crash mid-write leaves only a torn temporary file next to the good one.
        File.WriteAllText(path + ".tmp", "{\"ints\":{\"isVolu");
        var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("isVolumeOn"));
        again.SetInt("isVolumeOn", 0);
        again.Flush();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(0, new StoredSettings(path).GetInt("isVolumeOn"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":[]}")]
    public void A_garbage_file_is_kept_aside_and_the_defaults_apply_with_a_warning(string garbage)
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        File.WriteAllText(path, garbage);
        var s = new StoredSettings(path);
        Assert.False(s.HasKey("a"));
        Assert.Equal(garbage, File.ReadAllText(path + ".bad"));
        Assert.False(File.Exists(path));
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("settings.json.bad"));
    }
}
