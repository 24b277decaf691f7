/*
 * Checks how drawing addresses are read from a JSON catalogue and how sprite loads report back
 * through frames. The catalogue tests go through LoadText, which writes the given text into a
 * temporary folder that Dispose removes, and then loads it by path. Unusable input must give an
 * empty catalogue with a Problem text, not an exception. The last test swaps the shared
 * AssetLoader.Catalog and steps a TestWorld to complete the requests.
 */
using PortalHop.Platform.Assets;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests.Assets;

public sealed class AssetCatalogTests : IDisposable
{
    readonly TempDataDir dir = new();

    public void Dispose() => dir.Dispose();

    AssetCatalog LoadText(string text)
    {
        var path = Path.Combine(dir.Path, "assets.json");
        File.WriteAllText(path, text);
        return AssetCatalog.Load(path);
    }

    [Fact]
    public void A_catalogue_maps_addresses_to_drawings_and_looks_them_up_exactly()
    {
        var catalog = LoadText("""{"sprites": {"Assets/Texture/barrel_texture.png": "Barrel"}}""");
        Assert.Null(catalog.Problem);
        Assert.True(catalog.TryGetSprite("Assets/Texture/barrel_texture.png", out var sprite));
        Assert.Equal("Barrel", sprite);
        // Lookup compares the address as written: a change of case misses, and so does a path that
        // would normalise to the same file.
        Assert.False(catalog.TryGetSprite("assets/texture/barrel_texture.png", out _));
        Assert.False(catalog.TryGetSprite("Assets/Texture/../Texture/barrel_texture.png", out _));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"images": {}}""")]
    [InlineData("""{"sprites": {"a": 3}}""")]
    [InlineData("""{"sprites": {"a": ""}}""")]
    public void A_catalogue_that_cannot_be_used_knows_no_address_and_says_why(string text)
    {
        var catalog = LoadText(text);
        Assert.Equal(0, catalog.Count);
        Assert.Contains("asset catalogue", catalog.Problem);
    }

    [Fact]
    public void A_missing_catalogue_says_so()
    {
        var catalog = AssetCatalog.Load(Path.Combine(dir.Path, "none.json"));
        Assert.Equal(0, catalog.Count);
        Assert.NotNull(catalog.Problem);
    }

    sealed class Holder : Behaviour;

    [Fact]
    public void A_load_completes_on_a_later_frame_and_one_whose_owner_is_gone_never_completes()
    {
        // The catalogue is static, so the finally block puts the old one back even when an
        // assertion throws; otherwise later tests would see only the entry "a".
        var kept = AssetLoader.Catalog;
        try
        {
            AssetLoader.Catalog = AssetCatalog.FromEntries([new("a", "Barrel")]);
            using var w = new TestWorld();
            Holder first = null!, second = null!;
            w.Load(scene =>
            {
                first = scene.Create("First").Add<Holder>();
                second = scene.Create("Second").Add<Holder>();
            });
            var found = AssetLoader.LoadSprite(first, "a");
            var missing = AssetLoader.LoadSprite(first, "b");
            var orphan = AssetLoader.LoadSprite(second, "a");
            int completions = 0;
            found.Completed += _ => completions++;
            orphan.Completed += _ => completions++;
            Assert.False(found.IsDone);
            // The owner goes before any frame has run, while its request is still pending. That
            // request then keeps the status None, neither succeeded nor failed.
            first.Destroy(second.Entity);
            w.Step(2);

            Assert.Equal((AsyncOperationStatus.Succeeded, "Barrel"), (found.Status, found.Result));
            Assert.Equal(AsyncOperationStatus.Failed, missing.Status);
            Assert.Null(missing.Result);
            Assert.Contains("'b'", missing.Error);
            Assert.Equal(AsyncOperationStatus.None, orphan.Status);
            // Two requests have a callback, found and orphan, so a count of 1 means the orphan's
            // was not called.
            Assert.Equal(1, completions);
        }
        finally
        {
            AssetLoader.Catalog = kept;
        }
    }
}
