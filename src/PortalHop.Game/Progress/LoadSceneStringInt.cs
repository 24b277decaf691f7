using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>A scene load for buttons' press actions: by name or by build index, or by index at once when the scene starts.</summary>
public class LoadSceneStringInt : Behaviour
{
    /// <summary>The scene <see cref="LoadSceneString"/> loads.</summary>
    [SceneField] public string levelStr = "";

    /// <summary>The build index <see cref="LoadSceneInt"/> loads.</summary>
    [SceneField] public int levelInt;

    /// <summary>Load <see cref="levelInt"/> as soon as this behaviour starts.</summary>
    [SceneField] public bool onLoad;

    protected override void OnStart()
    {
        if (onLoad) LoadSceneInt();
    }

    public void LoadSceneString() => Scenes.Load(levelStr);

    public void LoadSceneInt() => Scenes.Load(levelInt);
}
