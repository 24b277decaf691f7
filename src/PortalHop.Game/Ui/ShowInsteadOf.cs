using PortalHop.Platform.Core;

namespace PortalHop.Game.Ui;

/// <summary>Hides <see cref="replaced"/> whenever this object is shown, so one screen takes over from another.</summary>
public class ShowInsteadOf : Behaviour
{
    [SceneField] public Entity? replaced;

    protected override void OnEnabled() => replaced?.SetActive(false);
}
