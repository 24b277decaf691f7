using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;

namespace PortalHop.Game.Tests.Progress;

public class SaveFileRoomTests
{
    /// <summary>
    /// The record reader and writer keep to their own namespace and stay inside the game: the rest
    /// of the game and the tools see the save file only through the records and the save manager.
    /// </summary>
    [Fact]
    public void TheCodecLivesInItsOwnNamespace_AndNothingOfItIsPublic()
    {
        const string room = "PortalHop.Game.Progress.SaveFile";
        var types = typeof(PlayerData).Assembly.GetTypes();
        var codec = types.Where(t => t.Name.StartsWith("Nrbf", StringComparison.Ordinal) || t.Name is nameof(PlayerDataReader) or nameof(PlayerDataWriter)).ToList();

        Assert.Contains(typeof(NrbfParser), codec);
        Assert.All(codec, t => Assert.Equal(room, t.Namespace));
        Assert.DoesNotContain(types, t => t.Namespace == room && t.IsVisible);
        Assert.Equal("PortalHop.Game.Progress", typeof(SaveManager).Namespace);
    }
}
