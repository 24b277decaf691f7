using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// The ghost of a single-player level: the recorder of this run, and, when the level has a kept
/// run, its see-through copy of the character, in the skin that run wore, drawn under the character.
/// </summary>
public static class GhostTemplate
{
    /// <summary>
    /// Paled towards white and partly see-through, so it reads as a ghost on the night sky and the
    /// ground alike (the game's look darkens what a faint colour covers, so a fainter body would only
    /// darken them).
    /// </summary>
    const float Alpha = 0.72f, Pale = 0.6f;
    /// <summary>Under the character's skins (from 20 up), over the level.</summary>
    const int SortingOrder = 16;
    const float VisualScale = 0.5f;

    /// <summary>Records the run of level <paramref name="level"/> and shows its kept one, if there is one.</summary>
    public static void Place(Scene scene, PlayerController player, int level)
    {
        int skins = Palette.Skins.Length;
        var best = GhostFile.Load(scene.Engine.DataDir, level, skins);
        var recorder = scene.Create("GhostRecorder").Add<GhostRecorder>();
        recorder.player = player;
        recorder.level = level;
        recorder.skins = skins;
        recorder.best = best;
        if (best != null) Build(scene, best);
    }

    static void Build(Scene scene, GhostRun run)
    {
        var root = scene.Create("Ghost");
        var visual = scene.Create("GhostLook", root);
        visual.LocalScale = new Vector2(VisualScale);
        var size = new Vector2((PlayerRig.Size + 0.4f) / VisualScale);
        visual.Add(new SpriteRenderer { Sprite = SpriteShapes.RoundedSquare, Size = size, SortingOrder = SortingOrder }).Color = Color.Lerp(Palette.Skins[run.Skin], Color.White, Pale).WithAlpha(Alpha);
        var faceObj = scene.Create("Face", visual);
        var face = faceObj.Add(new SpriteRenderer { Sprite = SpriteShapes.SkinFaces[run.Skin], Size = size, SortingOrder = SortingOrder + 1, SecondaryColor = Palette.Ink.WithAlpha(Alpha) });
        face.Color = Palette.EyeWhite.WithAlpha(Alpha);
        var runner = root.Add<GhostRunner>();
        runner.run = run;
        runner.visual = visual;
        runner.face = face;
        runner.normalScale = VisualScale;
    }
}
