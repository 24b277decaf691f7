using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Tests.Ui;

/// <summary>A test world with one interface scene and a mouse that presses, drags and types.</summary>
public sealed class UiWorld : TestWorld
{
    public UiWorld(Action<Scene, Canvas> build)
    {
        Load(scene => build(scene, UiFactory.CreateCanvas(scene)));
        Step();
    }

    public UiSystem Ui => UiSystem.Of(Engine);

    public void Press(Vector2 at)
    {
        Input.SetMouse(at, true);
        Step();
    }

    /// <summary>Lifts the mouse button at <paramref name="at"/>, moving there first (held) if it is elsewhere.</summary>
    public void Release(Vector2 at)
    {
        if (Input.MousePosition != at)
        {
            Input.SetMouse(at, true);
            Step();
        }
        Input.SetMouse(at, false);
        Step();
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and stays pressed.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 5)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMouse(Vector2.Lerp(from, to, i / (float)steps), true);
            Step();
        }
    }

    public void Type(string text)
    {
        Input.AddText(text);
        Step();
    }

    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }
}
