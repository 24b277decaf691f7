using PortalHop.Game.Art;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// The sandbox's trigger zone: its sprite fades to <see cref="ActiveColor"/> while anything is inside
/// the zone and back to <see cref="IdleColor"/> once the last thing has left. A chime plays as the
/// zone lights up.
/// </summary>
public sealed class ZoneTint : ContactBehaviour
{
    [SceneField] public Color IdleColor = Palette.Help.WithAlpha(0.45f);
    [SceneField] public Color ActiveColor = Palette.Star.WithAlpha(0.7f);
    [SceneField] public float FadeSeconds = 0.1f;
    [SceneField] public EventFeed? Feed;

    readonly HashSet<Collider> inside = [];
    SpriteRenderer? sprite;
    Tween? fade;

    /// <summary>How many colliders overlap the zone now.</summary>
    public int InsideCount => inside.Count;

    protected override void OnStart()
    {
        sprite = Entity.Get<SpriteRenderer>();
        if (sprite != null) sprite.Color = IdleColor;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!inside.Add(other) || inside.Count > 1) return;
        FadeTo(ActiveColor);
        Entity.Get<AudioSource>().Restart();
        Feed?.Add($"{other.Entity.Name} entered the zone");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other) || inside.Count > 0) return;
        FadeTo(IdleColor);
        Feed?.Add($"{other.Entity.Name} left the zone");
    }

    void FadeTo(Color color)
    {
        if (sprite == null) return;
        fade?.Kill();
        fade = sprite.TweenColor(color, FadeSeconds).SetEase(Ease.OutQuad);
    }
}
