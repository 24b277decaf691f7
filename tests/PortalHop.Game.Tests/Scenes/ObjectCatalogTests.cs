/*
 * Checks that building a catalog from two templates with the same type name throws, and that the
 * message quotes the repeated type.
 */
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Scenes;

public class ObjectCatalogTests
{
    [Fact]
    public void A_list_with_two_templates_for_one_type_is_refused()
    {
        var star = new ObjectTemplate("Star", _ => new Entity("Star"));
        var other = new ObjectTemplate("Star", _ => new Entity("Other"));
        var e = Assert.Throws<ArgumentException>(() => new ObjectCatalog([star, other]));
        Assert.Contains("'Star'", e.Message);
    }
}
