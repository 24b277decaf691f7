using System.Diagnostics;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Assets;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes;

/// <summary>
/// A level that reloads as its maker saves it. The level's scene is built from the map in the
/// folder being watched, and every file the map is made of is watched: the map, its tile sets and
/// its templates. Once the files have been quiet for <see cref="Settle"/> (an editor's save can
/// be several writes), the level loads again from its start. A map that does not load shows its
/// message on the screen in the level's place, and the next save tries again. Saves made while
/// another scene runs wait for the level's next load, which reads the files anew anyway.
/// The frame's only work is to read the watch's change count.
/// </summary>
public sealed class LevelWatch : EngineSystem, IDisposable
{
    /// <summary>How long the files stay quiet before the level reloads.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);

    readonly FileWatch watch = new();
    readonly TimeSpan settle;
    /// <summary>The files the last map that loaded was made of, watched on while a broken one is fixed.</summary>
    List<string> lastGood = [];
    int seen;
    long changedAt;
    bool pending;

    LevelWatch(string level, string mapPath, TimeSpan settle)
    {
        Level = level;
        MapPath = mapPath;
        this.settle = settle;
    }

    /// <summary>The scene being watched, e.g. "Level_3".</summary>
    public string Level { get; }

    /// <summary>The full path of the map the level is read from.</summary>
    public string MapPath { get; }

    /// <summary>The files watched now.</summary>
    public IReadOnlySet<string> Files => watch.Files;

    /// <summary>From now on, <paramref name="level"/> is read from its map in <paramref name="folder"/>
    /// and reloads when that map or a file it uses is saved.</summary>
    public static LevelWatch Start(Engine engine, string level, string folder, TimeSpan? settle = null)
    {
        var watch = engine.AddSystem(new LevelWatch(level, Path.GetFullPath(Path.Combine(folder, level + ".tmx")), settle ?? Settle));
        engine.Scenes.Register(level, watch.Build);
        Log.Info($"Watching {watch.MapPath}: a save of the map, its tile sets or its templates reloads {level}.");
        return watch;
    }

    void Build(Scene scene)
    {
        var files = new List<string>();
        // Objects kept across loads are already in the scene; what a failed build leaves is not.
        var kept = scene.Roots.ToHashSet();
        try
        {
            LevelScene.Build(scene, TiledMap.Load(MapPath, files));
            lastGood = files;
            watch.Watch(files);
            Log.Info($"{Level} loaded from {MapPath}.");
        }
        catch (LevelFormatException e)
        {
            watch.Watch([.. files, .. lastGood]);
            foreach (var root in scene.Roots.Where(r => !kept.Contains(r)).ToList()) scene.Engine.Remove(root);
            Log.Warning($"{Level} could not be loaded: {e.Message}");
            LevelErrorScreen.Build(scene, Level, e.Message, MapPath);
        }
    }

    protected override void AfterInput()
    {
        int now = watch.Changes;
        if (now != seen)
        {
            seen = now;
            changedAt = Stopwatch.GetTimestamp();
            pending = true;
        }
        // Under a full-screen ad the level waits; the save is not lost.
        if (!pending || Engine.Holder != null || Stopwatch.GetElapsedTime(changedAt) < settle) return;
        pending = false;
        if (Engine.Scenes.ActiveSceneName != Level) return;
        Log.Info($"A file of {Level} was saved: reloading it.");
        Engine.Scenes.Load(Level);
    }

    public void Dispose() => watch.Dispose();
}
