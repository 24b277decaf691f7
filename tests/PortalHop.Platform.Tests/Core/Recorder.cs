using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

/// <summary>Writes every hook it receives into a shared journal, as "name:hook".</summary>
public class Recorder : Behaviour
{
    [SceneField] public string Label = "";
    public Journal? Journal;
    /// <summary>Physics steps fall on frames by the accumulator; most tests leave them out.</summary>
    public bool RecordSteps;

    void Note(string hook) => Journal?.Add($"{Label}:{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnPhysicsStep() { if (RecordSteps) Note("step"); }
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>The order in which hooks ran. A class of its own so that clones share it.</summary>
public sealed class Journal : List<string>;
