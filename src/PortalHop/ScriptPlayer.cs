using System.Numerics;
using PortalHop.Platform.Input;

namespace PortalHop;

/// <summary>
/// Plays an input script into the engine's input: before each frame, every command whose time has
/// come (the frame's run time is at or after it) is applied. Taps and clicks release on the next
/// frame.
/// </summary>
sealed class ScriptPlayer(InputScript script, Func<string, Vector2?> findClickTarget)
{
    readonly List<Action<InputState>> releases = [];
    int next;

    /// <summary>A quit command was applied; the run ends after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Applies what is due at <paramref name="runTime"/>; call it before the frame is stepped.</summary>
    public void BeforeFrame(double runTime, InputState input)
    {
        foreach (var release in releases) release(input);
        releases.Clear();

        var commands = script.Commands;
        while (next < commands.Count && commands[next].Time <= runTime + 1e-9)
            Apply(commands[next++], input);
    }

    void Apply(ScriptCommand c, InputState input)
    {
        switch (c.Action)
        {
            case ScriptAction.KeyDown: input.SetKey(c.Key, true); break;
            case ScriptAction.KeyUp: input.SetKey(c.Key, false); break;
            case ScriptAction.KeyTap:
                input.SetKey(c.Key, true);
                releases.Add(i => i.SetKey(c.Key, false));
                break;
            case ScriptAction.TouchDown:
            case ScriptAction.TouchMove: input.SetTouch(c.FingerId, c.Position); break;
            case ScriptAction.TouchUp: input.ReleaseTouch(c.FingerId); break;
            case ScriptAction.MouseDown: input.SetMouse(c.Position, true); break;
            case ScriptAction.MouseUp: input.SetMouse(c.Position, false); break;
            case ScriptAction.MouseMove: input.MoveMouse(c.Position); break;
            case ScriptAction.Click:
            {
                var centre = findClickTarget(c.Text)
                    ?? throw new ScriptException(script.File, c.Line, $"click: no active, pressable interface element is named '{c.Text}'.");
                input.SetMouse(centre, true);
                releases.Add(i => i.SetMouse(centre, false));
                break;
            }
            case ScriptAction.Type: input.AddText(c.Text); break;
            case ScriptAction.Quit: QuitRequested = true; break;
        }
    }
}
