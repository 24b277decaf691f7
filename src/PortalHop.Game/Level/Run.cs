using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>
/// The scene's service for "do this a bit later": <see cref="RunAfter"/> schedules an action in game
/// time and hands back an id that <see cref="Unsubscribe"/> takes to cancel it before it runs.
/// Actions live in this object's routines, so they end with it (a scene change, a disabled object).
/// </summary>
public class Run : Behaviour
{
    /// <summary>Cuts every delay to a thousandth of a second (for skipping through a level).</summary>
    [SceneField] public bool inSkiping;

    /// <summary>Every id this service issued; a cancelled one maps to nothing. Ids are never removed.</summary>
    readonly Dictionary<string, Action?> RunAfterList = [];

    /// <summary>Runs <paramref name="callback"/> once, <paramref name="delay"/> game-time seconds from
    /// now and never inside this call; the id returned cancels it.</summary>
    public string RunAfter(float delay, Action callback)
    {
        string id = Guid.NewGuid().ToString();
        StartRoutine(After(delay, callback, id));
        return id;
    }

    /// <summary>Cancels the action of <paramref name="callbackId"/>; an unknown id is ignored.</summary>
    public void Unsubscribe(string callbackId)
    {
        if (RunAfterList.ContainsKey(callbackId)) RunAfterList[callbackId] = null;
    }

    IEnumerator<object?> After(float delay, Action callback, string id)
    {
        RunAfterList[id] = callback;
        yield return Wait.Seconds(inSkiping ? 0.001f : delay);
        if (RunAfterList.TryGetValue(id, out var action) && action != null) action();
        yield return null;
    }
}
