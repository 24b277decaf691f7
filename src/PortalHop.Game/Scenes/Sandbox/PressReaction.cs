using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// Answers a press of the mouse (or a finger) on its object's collider: the sprite flashes to
/// <see cref="PressedColor"/>, the object springs in size, sparks burst and a sound plays; the
/// release brings the colour back.
/// </summary>
public sealed class PressReaction : Behaviour
{
    [SceneField] public Color PressedColor = Palette.StarLight;
    [SceneField] public int Sparks = 24;
    [SceneField] public EventFeed? Feed;

    Color normal;
    SpriteRenderer? sprite;

    public int Presses { get; private set; }

    protected override void OnStart()
    {
        sprite = Entity.Get<SpriteRenderer>();
        if (sprite != null) normal = sprite.Color;
    }

    protected override void OnMouseDown()
    {
        Presses++;
        if (sprite != null) sprite.Color = PressedColor;
        Entity.KillTweens();
        Entity.LocalRotation = 0;
        Entity.LocalScale = new Vector2(1.3f);
        Entity.TweenScale(1, 0.6f).SetEase(Ease.OutElastic);
        Entity.TweenLocalRotationBy(-360, 0.6f).SetEase(Ease.OutQuad);
        Entity.Get<ParticleEffect>()?.Emit(Sparks);
        Entity.Get<AudioSource>().Restart();
        Feed?.Add($"Pressed the star ({Presses})");
    }

    protected override void OnMouseUp()
    {
        if (sprite != null) sprite.Color = normal;
    }
}
