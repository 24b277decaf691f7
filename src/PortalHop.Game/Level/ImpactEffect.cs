using PortalHop.Platform.Audio;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>A bullet's hit effect left behind where the bullet ends: detached from the bullet,
/// playing (with its sound, if it has one), and gone once it has shown, unless its bullet is to be
/// fired again, which then takes it back.</summary>
static class ImpactEffect
{
    public const float ShowSeconds = 1.5f;

    public static void LeaveBehind(ParticleEffect effect, bool comesBack = false)
    {
        var e = effect.Entity;
        e.SetParent(null);
        effect.Play();
        e.Get<AudioSource>()?.Play();
        if (!comesBack) e.Add(new DestroyTimer { _time = ShowSeconds });
    }
}
