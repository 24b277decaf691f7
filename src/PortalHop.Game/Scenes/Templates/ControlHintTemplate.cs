using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A hint sign in the hint's look whose words say how to run with the scheme in use (<see cref="ControlHint"/>).</summary>
public static class ControlHintTemplate
{
    public const string Type = "ControlHint";

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        var e = HintTemplate.Build();
        e.Name = Type;
        e.Add<ControlHint>().label = e.Get<TextLabel>();
        return e;
    }
}
