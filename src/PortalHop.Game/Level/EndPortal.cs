using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// The end of a level: the character that enters stops, is drawn into the portal, the next level is
/// unlocked and the menu returns two seconds later. Listeners hear who arrived through
/// <see cref="TrrigerEnd"/>.
/// </summary>
public class EndPortal : ContactBehaviour
{
    [SceneField] internal ParticleEffect? particleEffect1;
    [SceneField] internal ParticleEffect? particleEffect2;
    [SceneField] internal AudioSource? portalFx;

    /// <summary>A player reached the end; carries the name on the player's name label.</summary>
    public static readonly Notification<string> TrrigerEnd = new();

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("### trigger end");
        var controller = other.Entity.Get<PlayerController>();
        Log.Info("### trigger end has player controller");
        if (controller == null) return;

        if (TrrigerEnd.Count > 0) TrrigerEnd.Raise(controller.playerName?.Text ?? "");
        portalFx.Restart();
        controller.DisableMovement();

        string scene = Scenes.ActiveSceneName;
        if (!SceneNames.IsMultiplayer(scene))
        {
            LevelStars.Of(Engine).Finish(UnlockNext(scene));
            Scene.FindFirst<GhostRecorder>()?.Finish();
        }
        ExitEffect(controller.Entity);
    }

    /// <summary>Level n's scene is named "Level_n": finishing it unlocks level n + 1. Returns n, or 0 when the name tells none.</summary>
    int UnlockNext(string scene)
    {
        if (!SceneNames.TryLevelNumber(scene, out int n) || n == int.MaxValue)
        {
            Log.Warning($"The end portal of scene '{scene}' cannot tell its level number, so no level was unlocked.");
            return 0;
        }
        Settings.SetInt(SettingsKeys.UnlockedLevel(n + 1), 1);
        // On disk now: the celebration and the menu are seconds away, and a game closed or killed
        // meanwhile would lose the level just finished.
        Settings.FlushOrWarn();
        return n;
    }

    void ExitEffect(Entity player)
    {
        player.TweenScale(Vector2.Zero, 1f);
        player.TweenPosition(Entity.Position, 1f).OnComplete(() =>
        {
            Destroy(player);
            particleEffect1?.Entity.TweenScale(Vector2.Zero, 1f);
            if (particleEffect2 != null) particleEffect2.Entity.TweenScale(Vector2.Zero, 1f).OnComplete(LoadNextLevel);
            else Entity.TweenScale(Entity.LocalScale, 1f).OnComplete(LoadNextLevel);
        });
    }

    void LoadNextLevel()
    {
        if (!SceneNames.IsMultiplayer(Scenes.ActiveSceneName)) Scenes.Load(SceneNames.Menu);
    }
}
