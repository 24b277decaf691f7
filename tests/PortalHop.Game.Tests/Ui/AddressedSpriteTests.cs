/*
 * Checks that an image with an AddressedSprite shows the catalogue's sprite, or keeps its own when
 * the address is missing. Each test swaps the static AssetLoader.Catalog before Place builds the
 * scene, then steps the world and reads the images. Dispose puts the former catalogue back,
 * because the static outlives the test.
 */
using System.Numerics;
using PortalHop.Game.Ui;
using PortalHop.Platform.Assets;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Ui;

public sealed class AddressedSpriteTests : IDisposable
{
    readonly AssetCatalog kept = AssetLoader.Catalog;
    readonly TestWorld w = new();

    public void Dispose()
    {
        AssetLoader.Catalog = kept;
        w.Dispose();
    }

    Image[] Place(int count)
    {
        var images = new Image[count];
        w.Load(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene).Entity;
            for (int i = 0; i < count; i++)
            {
                images[i] = UiFactory.CreateImage(scene, canvas, "Barrel" + i, Vector2.Zero, new Vector2(100), Color.White, "Placed");
                SceneFields.Set(images[i].Entity.Add<AddressedSprite>(), "xImg", images[i]);
            }
        });
        return images;
    }

    [Fact]
    public void Each_holder_gets_the_barrel_from_the_shipped_catalogue_a_frame_after_it_asked()
    {
        AssetLoader.Catalog = AssetCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content", "assets.json"));
        var images = Place(2);
        // The first step must leave the placed sprite alone; the second shows the loaded one.
        w.Step();
        Assert.All(images, i => Assert.Equal("Placed", i.Sprite));
        w.Step();
        Assert.All(images, i => Assert.Equal("Barrel", i.Sprite));
        w.AssertQuietLog();
    }

    [Fact]
    public void An_address_the_catalogue_does_not_know_fails_and_the_image_keeps_its_sprite()
    {
        // The sprite name Barrel is present but under another address, so a match by sprite name
        // would wrongly pass.
        AssetLoader.Catalog = AssetCatalog.FromEntries([new("Assets/Texture/other.png", "Barrel")]);
        var images = Place(1);
        w.Step(3);
        Assert.Equal("Placed", images[0].Sprite);
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == "Sprite load failed.");
    }
}
