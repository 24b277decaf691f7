/*
 * Checks that enumerator names serve as key text and that a player name set through the static
 * PlayerPrefebKeys can be read from the engine's settings file straight away. The engine is
 * created first, on a data directory of its own.
 */
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

public class PlayerPrefebKeysTests
{
    [Fact]
    public void Key_names_come_from_the_enumerators_and_the_player_name_reaches_disk_at_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "portalhop-keys-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine(new EngineOptions { DataDir = dir });
            Assert.Equal("isMobileKeyControlEnable", PlayerPrefebKeys.Common.isMobileKeyControlEnable.ToString());
            Assert.Equal("isControlSelected", PlayerPrefebKeys.Common.isControlSelected.ToString());
            Assert.Equal(1, (int)PlayerPrefebKeys.Common.isControlSelected);

            Assert.Equal("", PlayerPrefebKeys.GetPlayerName());
            PlayerPrefebKeys.SetPlayerName("ann");
            Assert.Equal("ann", PlayerPrefebKeys.GetPlayerName());
            // A second StoredSettings on the same path finds the name, though the test never asked
            // for a save.
            Assert.Equal("ann", new StoredSettings(engine.Settings.Path).GetString("playerName"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
