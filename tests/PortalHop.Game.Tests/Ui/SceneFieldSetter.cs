using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Ui;

static class SceneFieldSetter
{
    /// <summary>Sets a scene-set field by name, as a scene builder does, and hands the behaviour back.</summary>
    public static T With<T>(this T behaviour, string field, object? value) where T : Behaviour
    {
        SceneFields.Set(behaviour, field, value);
        return behaviour;
    }
}
