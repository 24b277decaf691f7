/*
 * Checks how post-processing settings take effect. A profile holds the effects, a volume brings a
 * profile into the scene, and a setting counts only while it is overridden. The second test
 * follows ActiveBloom as volumes and the bloom are switched on and off.
 */
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class PostProcessTests
{
    [Fact]
    public void Bloom_shows_only_what_is_overridden_and_keeps_its_tint()
    {
        var profile = new PostProcessProfile();
        var bloom = profile.Add<Bloom>();
        // Adding the same effect twice gives back the one already there.
        Assert.Same(bloom, profile.Add<Bloom>());
        Assert.Equal(0, bloom.Intensity.Effective);

        bloom.Intensity.Value = 1.5f;
        // A value alone changes nothing until it is marked as overridden; Override does both in
        // one call.
        Assert.Equal(0, bloom.Intensity.Effective);
        bloom.Intensity.Overridden = true;
        Assert.Equal(1.5f, bloom.Intensity.Effective);

        bloom.Tint.Override(Color.Red);
        Assert.Equal(Color.Red, bloom.Tint.Effective);
        Assert.True(profile.TryGet<Bloom>(out var found) && found == bloom);
    }

    [Fact]
    public void The_scene_shows_the_bloom_of_its_first_active_volume()
    {
        using var w = new TestWorld();
        PostProcessVolume plain = null!, glowing = null!;
        Bloom bloom = null!;
        w.Load(s =>
        {
            plain = s.Create("Plain").Add<PostProcessVolume>();
            plain.Profile = new PostProcessProfile();
            glowing = s.Create("Glow").Add<PostProcessVolume>();
            glowing.Profile = new PostProcessProfile();
            bloom = glowing.Profile.Add<Bloom>();
        });

        // The first volume has no bloom: nothing glows.
        Assert.Null(PostProcessVolume.ActiveBloom(w.Scene));
        plain.Entity.SetActive(false);
        Assert.Same(bloom, PostProcessVolume.ActiveBloom(w.Scene));
        bloom.Active = false;
        Assert.Null(PostProcessVolume.ActiveBloom(w.Scene));
        // Switched back on so that the next null is due to the disabled volume alone.
        bloom.Active = true;
        glowing.Enabled = false;
        Assert.Null(PostProcessVolume.ActiveBloom(w.Scene));
    }
}
