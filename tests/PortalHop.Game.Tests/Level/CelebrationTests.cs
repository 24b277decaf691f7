/*
 * Steps small scenes through simulated time to check the celebration screen, the stars a finished
 * level earns, and the beat that makes a bloom fade and swell. The celebration tests go through
 * Open, which sets the star count, builds the screen over a map and music, and runs one frame
 * before anything is asserted. The count and the star controller are static, so they are reached
 * without going through the scene, and Dispose puts the count back. The glow tests share no
 * fields: each builds its own world and volume.
 */
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Level;

/// <summary>The celebration screen over a stand-in map and menu music.</summary>
public sealed class CelebrationTests : IDisposable
{
    readonly TestWorld w = new();
    Entity map = null!;
    AudioSource music = null!;
    vfxController vfx = null!;

    /// <summary>
    /// The count is set before the scene loads because the reveal takes its number of stars from
    /// this static. The single step at the end lets the screen hide the map and stop the music,
    /// which the first test checks straight away.
    /// </summary>
    void Open(int stars)
    {
        vfxController.StarsInt = stars;
        w.Load(scene =>
        {
            PortalHop.Game.Art.GameArt.Register();
            map = UiFactory.CreateCanvas(scene, "MenuCanvas").Entity;
            music = scene.Create("Music").Add(new AudioSource { Clip = PortalHop.Game.Art.SoundBank.Music, Loop = true, PlayOnAwake = true });
            vfx = CelebrationScreen.Build(scene, map, music);
        });
        w.Step();
    }

    public void Dispose()
    {
        // The static count outlives the world, so it is put back to 1 for whatever runs next.
        vfxController.StarsInt = 1;
        w.Dispose();
    }

    /// <summary>
    /// Reads the static controller, so it is usable only after Open.
    /// </summary>
    List<Entity> Stars => starFxController.myStarFxController!.starFX;
    int Shown => Stars.Count(s => s.ActiveSelf);
    /// <summary>
    /// Sorted by name, so the comparisons do not depend on the order of entities in the scene.
    /// </summary>
    string[] Effects => [.. w.Scene.FindAllWithTag(vfxController.EffectsTag).Select(e => e.Name).Order()];
    Dropdown Chooser(string name) => LevelWorld.Field<Dropdown>(vfx, name);
    /// <summary>
    /// Searches inactive entities too, so the sounds can still be checked once the celebration has
    /// switched its own entity off.
    /// </summary>
    SoundManager Sounds => w.Scene.FindFirst<SoundManager>(includeInactive: true)!;

    [Fact]
    public void The_celebration_reveals_the_stars_claps_for_five_seconds_then_counts_an_interstitial_and_shows_the_map()
    {
        Open(3);
        Assert.False(map.ActiveSelf);
        Assert.False(music.IsPlaying);
        Assert.True(Sounds.clap!.IsPlaying && Sounds.fireCracker!.IsPlaying);
        Assert.Equal(0, Shown);

        // One star every 0.6 s, up to the three earned.
        w.StepSeconds(0.65);
        Assert.Equal(1, Shown);
        // With the 0.65 s before, this comes to about 1.95 s: past the third star at 1.8 s, short
        // of the 2.4 s where a fourth would come.
        w.StepSeconds(1.3);
        Assert.Equal(3, Shown);

        w.StepUntil(() => map.ActiveSelf);
        Assert.True(w.Engine.Time.GameTime is > 4.99 and < 5.05, $"shown at {w.Engine.Time.GameTime}");
        Assert.False(Sounds.clap!.IsPlaying || Sounds.fireCracker!.IsPlaying);
        Assert.Equal(1f, w.Settings.GetFloat("NumOfAdsShowen"));
        Assert.True(music.IsPlaying);
        Assert.False(vfx.Entity.ActiveSelf);
    }

    /// <summary>The four choosers and every list they open stay off the stars and the title, and on the screen.</summary>
    [Fact]
    public void The_choosers_and_their_open_lists_cover_neither_the_stars_nor_the_title()
    {
        Open(3);
        var keepClear = new List<ScreenRect> { w.Scene.Find("CelebrationTitle")!.Get<UiRect>()!.ScreenBounds };
        for (int i = 1; i <= 3; i++) keepClear.Add(w.Scene.Find("StarSlot" + i)!.Get<UiRect>()!.ScreenBounds);
        var screen = new ScreenRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);

        foreach (var name in (string[])["StarImage", "StarFx", "Stars", "StarBgFx"])
        {
            var chooser = Chooser(name);
            var parts = new List<ScreenRect> { chooser.Rect.ScreenBounds };
            for (int i = 0; i < chooser.Options.Count; i++) parts.Add(chooser.OptionRect(i));
            foreach (var part in parts)
            {
                // A rectangle equals its intersection with the screen only when it lies wholly
                // inside it.
                Assert.True(part.Intersect(screen) == part, $"{name}: {part} leaves the screen");
                foreach (var clear in keepClear)
                {
                    var overlap = part.Intersect(clear);
                    // The area is compared, so a list that merely shares an edge with a star, an
                    // overlap of zero width, still passes.
                    Assert.True(overlap.Width * overlap.Height == 0, $"{name}: {part} covers {clear}");
                }
            }
        }
    }

    [Fact]
    public void The_dropdowns_start_on_the_chosen_effects_and_rebuild_them_when_changed()
    {
        Open(2);
        Assert.Equal([3, 5, 9, 2], new[] { "StarImage", "StarFx", "StarBgFx", "Stars" }.Select(n => Chooser(n).Value));
        // The star effect's name holds the StarImage and StarFx choices counted from one: 3 and 5
        // give StarFx4_6. The background keeps its number, 9 giving Fireworks9, and choice 0 shows
        // none.
        Assert.Equal(["Fireworks9", "StarFx4_6"], Effects);
        Assert.Equal(2, starFxController.myStarFxController!.ea);

        // An unknown star look clears the old effects and shows the background only; the count stays.
        vfx.ChangedStarImage(5);
        w.Step();
        Assert.Equal(["Fireworks9"], Effects);
        Assert.Equal(2, starFxController.myStarFxController.ea);

        Chooser("StarBgFx").Value = 0;
        Chooser("StarImage").Value = 0;
        Chooser("Stars").Value = 1;
        w.Step();
        Assert.Equal(["StarFx1_6"], Effects);
        Assert.Equal(1, starFxController.myStarFxController.ea);
    }

    [Fact]
    public void A_level_finished_without_stars_reveals_none()
    {
        Open(0);
        Assert.Equal(0, starFxController.myStarFxController!.ea);
        // Three seconds is well past the 1.8 s that even three stars would need.
        w.StepSeconds(3);
        Assert.Equal(0, Shown);
        Assert.True(starFxController.myStarFxController.isEnd);
    }

    [Fact]
    public void The_down_arrow_hides_the_stars_and_reveals_them_again()
    {
        Open(2);
        w.StepSeconds(2);
        Assert.Equal(2, Shown);
        w.Input.SetKey(Key.Down, true);
        w.Step();
        // The key is down for a single step, and the reveal then starts over, with its first star
        // 0.6 s later.
        w.Input.SetKey(Key.Down, false);
        Assert.Equal(0, Shown);
        w.StepSeconds(0.65);
        Assert.Equal(1, Shown);
    }

    /// <summary>
    /// The share taken is scaled to three and rounded to the nearest: 2 of 5 is 1.2 and earns 1, 3
    /// of 5 is 1.8 and earns 2, 12 of 13 is about 2.77 and earns 3. A level with no stars at all
    /// earns three.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(5, 0, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(5, 3, 2)]
    [InlineData(13, 12, 3)]
    [InlineData(4, 4, 3)]
    public void A_finished_level_earns_its_stars_taken_scaled_to_three(int total, int taken, int earned)
    {
        var stars = LevelStars.Of(w.Engine);
        stars.Begin(total);
        for (int i = 0; i < taken; i++) stars.Collect();
        stars.Finish(1);
        Assert.Equal(earned, vfxController.StarsInt);
        // Only the game that finished the level celebrates it, and only once.
        using var other = new TestWorld();
        // The star count is static, but the pending celebration belongs to one engine, and taking
        // it clears it.
        Assert.False(LevelStars.Of(other.Engine).TakeCelebration());
        Assert.True(stars.TakeCelebration());
        Assert.False(stars.TakeCelebration());
    }
}

public class GlowWithMusicTests
{
    [Fact]
    public void The_glow_flips_its_beat_every_period_fading_then_swelling_and_takes_a_tint()
    {
        using var w = new TestWorld();
        GlowWithMusic glow = null!;
        Bloom bloom = null!;
        w.Load(scene =>
        {
            var volume = scene.Create("Glow").Add<PostProcessVolume>();
            volume.Profile = new PostProcessProfile();
            bloom = volume.Profile.Add<Bloom>();
            glow = volume.Entity.Add<GlowWithMusic>();
            glow.volume = volume;
        });

        // Two-second periods: fading by 0.005 a frame from 1.5 while the beat flag is set.
        w.Step(60);
        Assert.True(glow.isBloom);
        Assert.True(bloom.Intensity.Overridden);
        // Sixty frames of 0.005 take 0.3 off the starting 1.5.
        Assert.Equal(1.2f, bloom.Intensity.Value, 3);
        w.StepUntil(() => !glow.isBloom);
        Assert.InRange(w.Engine.Time.GameTime, 1.99, 2.02);
        w.StepUntil(() => glow.isBloom);
        Assert.InRange(w.Engine.Time.GameTime, 3.99, 4.04);
        // The swell undoes the fade, 120 frames each way, so the value is back near 1.5; the range
        // allows for a flip landing a few frames off.
        Assert.InRange(bloom.Intensity.Value, 1.4f, 1.5f);

        glow.ChangeGlowColor(new Color(1, 0, 0, 1));
        // No step comes between, so the tint has to be applied by the call itself.
        Assert.Equal(new Color(1, 0, 0, 1), bloom.Tint.Effective);
    }

    [Fact]
    public void Over_long_periods_the_glow_holds_at_its_limits_of_half_and_one_and_a_half()
    {
        using var w = new TestWorld();
        Bloom bloom = null!;
        w.Load(scene =>
        {
            var volume = scene.Create("Glow").Add<PostProcessVolume>();
            volume.Profile = new PostProcessProfile();
            bloom = volume.Profile.Add<Bloom>();
            var glow = volume.Entity.Add<GlowWithMusic>();
            glow.volume = volume;
            glow.Duretion = 5;
        });

        // 300 frames a period, where 200 steps of 0.005 span the whole range: the glow waits at each end.
        var seen = new List<float>();
        for (int f = 0; f < 600; f++)
        {
            w.Step();
            seen.Add(bloom.Intensity.Value);
        }
        Assert.InRange(seen.Min(), 0.49f, 0.51f);
        Assert.InRange(seen.Max(), 1.49f, 1.51f);
        // The fade reaches 0.5 after 200 frames and waits there until the flip at 300; the swell
        // is back at 1.5 by about frame 500, so frames 280 and 580 both fall within a wait.
        Assert.InRange(seen[280], 0.49f, 0.51f);
        Assert.InRange(seen[580], 1.49f, 1.51f);
    }

    [Fact]
    public void A_volume_without_a_bloom_leaves_the_glow_still()
    {
        using var w = new TestWorld();
        GlowWithMusic glow = null!;
        w.Load(scene =>
        {
            var volume = scene.Create("Glow").Add<PostProcessVolume>();
            volume.Profile = new PostProcessProfile();
            glow = volume.Entity.Add<GlowWithMusic>();
            glow.volume = volume;
        });
        // Called before the first step with no bloom to tint, so the call must return without
        // throwing.
        glow.ChangeGlowColor(new Color(1, 0, 0, 1));
        w.StepSeconds(5);
        Assert.True(glow.isBloom);
        // Neither the tint nor the frames may add a bloom to the profile.
        Assert.False(glow.volume!.Profile!.TryGet<Bloom>(out _));
    }
}
