using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>
/// The pause panel: while its object is up the game stands still (time scale 0) and the music is
/// paused; its buttons resume, go back to the map or start the level again, each restoring normal
/// time first so the next scene runs at full speed.
/// </summary>
public class PauseMenu : Behaviour
{
    [SceneField] internal Entity? pausePnl;
    [SceneField] internal AudioSource? bgMusic;

    protected override void OnEnabled()
    {
        bgMusic?.Pause();
        Time.TimeScale = 0;
    }

    public void Play()
    {
        Time.TimeScale = 1;
        bgMusic?.Play();
        pausePnl?.SetActive(false);
    }

    public void Home()
    {
        Time.TimeScale = 1;
        bgMusic?.Play();
        Scenes.Load(SceneNames.Menu);
    }

    public void Restart()
    {
        Time.TimeScale = 1;
        bgMusic?.Play();
        Scenes.Load(Scenes.ActiveSceneName);
    }

    public void TimeToOne() => Time.TimeScale = 1;
}
