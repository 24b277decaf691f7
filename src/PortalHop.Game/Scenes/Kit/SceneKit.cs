using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Kit;

/// <summary>The pieces every scene of the game is built from: its camera, its glow, plain sprites,
/// and the particle and sound children of templates.</summary>
public static class SceneKit
{
    /// <summary>The main camera, looking at <paramref name="position"/> with half a view of <paramref name="size"/> units.</summary>
    public static Entity MainCamera(Scene scene, float size, Vector2 position = default)
    {
        var cam = scene.Create("Main Camera", position: position);
        cam.Depth = -10;
        cam.Add(new Camera { OrthographicSize = size });
        return cam;
    }

    /// <summary>
    /// Where the follow camera sits from the character in normal play: a little ahead, so the way on
    /// shows, and well above, so the floor it runs on lies in the bottom quarter of the view and the
    /// sky above is where its jumps go.
    /// </summary>
    public static readonly Vector3 FollowOffset = new(10, 16, -10);

    /// <summary>
    /// The follow camera's smallest size in normal play. The view widens with the distance from the
    /// camera to the character, offset included, so at rest its half height is this plus the offset's
    /// length, about 35 units: the 5-unit character is a fourteenth of the view.
    /// </summary>
    public const float FollowMinZoom = 16;

    /// <summary>How fast the follow camera closes on the character: a fraction this many times a second.</summary>
    const float FollowRate = 4;

    /// <summary>
    /// The follow camera holds the floor the character last stood on through its jumps; this far
    /// above it (beyond a full jump: a launch, a climb up a shaft) it rises with the character.
    /// </summary>
    const float RiseBand = 24;

    /// <summary>The main camera of a level or race, following the character from <paramref name="start"/> on.</summary>
    public static SmoothCameraController FollowCamera(Scene scene, Vector2 start)
    {
        var offset = new Vector2(FollowOffset.X, FollowOffset.Y);
        var camera = MainCamera(scene, FollowMinZoom + offset.Length(), start + offset);
        var follow = camera.Add<SmoothCameraController>();
        follow.smoothTime = FollowRate;
        follow.holdFloor = true;
        follow.riseBand = RiseBand;
        follow.Rest(FollowOffset, FollowMinZoom);
        return follow;
    }

    /// <summary>The bloom that makes lights, stars and the portal glow.</summary>
    public static Bloom Glow(Scene scene, float intensity)
    {
        var volume = scene.Create("Glow").Add<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        var bloom = volume.Profile.Add<Bloom>();
        bloom.Intensity.Override(intensity);
        bloom.Tint.Override(Color.White);
        return bloom;
    }

    /// <summary>The glow of a level: a bloom that swells and fades once a bar of the music.</summary>
    public static GlowWithMusic MusicGlow(Scene scene)
    {
        var volume = scene.Create("Glow").Add<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        var bloom = volume.Profile.Add<Bloom>();
        bloom.Intensity.Override(1.5f);
        bloom.Tint.Override(Color.White);
        var glow = volume.Entity.Add<GlowWithMusic>();
        glow.volume = volume;
        glow.Duretion = MusicTrack.BarSeconds;
        return glow;
    }

    public static SpriteRenderer Sprite(Scene scene, string name, string shape, Vector2 position, Vector2 size, Color color, int order, Entity? parent = null)
    {
        var sprite = scene.Create(name, parent, position).Add<SpriteRenderer>();
        sprite.Sprite = shape;
        sprite.SecondaryColor = Palette.Ink;
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }

    /// <summary>A child of a template (an object not yet in a scene) carrying a particle effect (of round particles unless set up otherwise).</summary>
    public static ParticleEffect ParticlesOn(Entity parent, string name, Vector2 at, Action<ParticleEffect> setUp)
    {
        var e = new Entity(name) { LocalPosition = at };
        parent.AddChild(e);
        var fx = e.Add(new ParticleEffect { Shape = SpriteShapes.Circle });
        setUp(fx);
        return fx;
    }

    /// <summary>A child of a template carrying a sound.</summary>
    public static AudioSource SoundOn(Entity parent, string name, string clip, bool loop = false)
    {
        var e = new Entity(name);
        parent.AddChild(e);
        return e.Add(new AudioSource { Clip = clip, Loop = loop });
    }
}
