using PortalHop.Platform.Core;
namespace PortalHop.Platform.Ui;

/// <summary>
/// Controls a whole branch of an interface at once: its alpha multiplies the alpha of everything
/// below it (nested groups multiply), <see cref="Interactable"/> false makes every control below
/// it not pressable, and <see cref="BlocksRaycasts"/> false lets presses pass through the branch
/// to whatever lies beneath. An alpha of 0 still blocks presses; a hidden panel should be hidden.
/// </summary>
public sealed class CanvasGroup : Behaviour, IFadable
{
    float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
