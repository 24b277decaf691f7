/*
 * Checks that SceneNames reads a level number leniently, past a leading zero or a further piece,
 * while IsLevel accepts only the exact form.
 */
namespace PortalHop.Game.Tests.Progress;

public class SceneNamesTests
{
    [Theory]
    // scene name, the level the portal unlocks after (0: none), listed as a level on the map
    [InlineData("Level_1", 1, true)]
    [InlineData("Level_12", 12, true)]
    [InlineData("Level_04", 4, false)]
    [InlineData("Level_3_Night", 3, false)]
    [InlineData("Level_0", 0, false)]
    [InlineData("Level_", -1, false)]
    [InlineData("Level_+2", -1, false)]
    [InlineData("Level_99999999999", -1, false)]
    [InlineData("Sandbox", -1, false)]
    public void A_level_number_comes_from_the_second_piece_and_the_map_lists_only_exact_level_names(string scene, int number, bool listed)
    {
        // A row with -1 expects parsing to fail, and then n is not checked.
        Assert.Equal(number >= 0, SceneNames.TryLevelNumber(scene, out int n));
        if (number >= 0) Assert.Equal(number, n);
        Assert.Equal(listed, SceneNames.IsLevel(scene, out _));
    }
}
