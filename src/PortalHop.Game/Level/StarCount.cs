using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Level;

/// <summary>The level's "taken/total" star count beside the lives row; it rewrites its text only when the count changes.</summary>
public class StarCount : Behaviour
{
    [SceneField] internal UiText? label;
    int shownCollected = -1, shownTotal = -1;

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        var stars = LevelStars.Of(Engine);
        if (label == null || (stars.Collected == shownCollected && stars.Total == shownTotal)) return;
        shownCollected = stars.Collected;
        shownTotal = stars.Total;
        label.Text = $"{shownCollected}/{shownTotal}";
    }
}
