/*
 * Pins down when entities and their behaviours are created, enabled, started, run, disabled and
 * destroyed, and also covers finders and parented transforms. Most tests attach a Recorder that
 * writes its hooks to a shared Journal, then step the world and compare the whole sequence, so an
 * extra or misplaced hook fails them too. Rec sets up such a recorder, and CallbackBehaviour lets
 * a test act in the middle of a frame. Frames are counted from 1, which the FrameCount conditions
 * rely on.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Label and journal are set after Add, so the entity must not be awake yet. The callers use it
    /// inside a scene builder or on a template outside the scene; on a live entity the first hooks
    /// could run before the journal is set.
    /// </summary>
    static Recorder Rec(Entity e, string label, Journal journal)
    {
        var r = e.Add<Recorder>();
        r.Label = label;
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_is_built_then_start_before_the_first_frame()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        w.Load(s =>
        {
            var a = s.Create("A");
            Rec(a, "a", journal);
            var b = s.Create("B", parent: a);
            Rec(b, "b", journal).RecordSteps = true;
            journal.Add("built");
        });
        journal.Add("loaded");
        w.Step();

        // Nothing wakes while the builder runs; parents wake before children; the first frame
        // runs every start before physics steps and frame hooks.
        Assert.Equal(
            ["built", "a:created", "a:enabled", "b:created", "b:enabled", "loaded",
             "a:start", "b:start", "a:frame", "b:frame", "a:late", "b:late"],
            journal);
        w.Step(2);
        // The exact list above has no step entry for the first frame. By the third frame at least
        // one physics step must have run, and the check leaves open how many.
        Assert.Contains("b:step", journal);
    }

    [Fact]
    public void Inactive_objects_are_created_at_their_first_activation_only()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        Entity hidden = null!;
        w.Load(s =>
        {
            hidden = s.Create("Hidden");
            // Deactivated before the recorder is added and while the scene is still being built,
            // so no hook has a chance to run.
            hidden.SetActive(false);
            Rec(hidden, "h", journal);
        });
        w.Step(3);
        Assert.Empty(journal);

        hidden.SetActive(true);
        Assert.Equal(["h:created", "h:enabled"], journal);
        w.Step();
        hidden.SetActive(false);
        hidden.SetActive(true);
        // Switching off and on again repeats only disabled and enabled; created and start are not
        // run a second time.
        Assert.Equal(["h:created", "h:enabled", "h:start", "h:frame", "h:late", "h:disabled", "h:enabled"], journal);
    }

    [Fact]
    public void Clones_wake_at_once_and_start_on_the_next_frame_with_their_scene_set_values()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        var template = new Entity("Template");
        var rec = Rec(template, "t", journal);
        var child = new Entity("Child");
        child.SetParent(template, keepWorld: false);
        var target = child.Add<Pointer>();
        target.Other = child;
        // The clone takes the value held at the moment of cloning, so its entries begin with
        // "clone" and not "t".
        rec.Label = "clone";

        w.Load(_ => { });
        Assert.Empty(journal);
        var spawner = w.Scene.Create("Spawner").Add<CallbackBehaviour>();
        spawner.Frame = () =>
        {
            // Limits the spawning to one clone. Made in frame 2 of 3, it has one frame left in
            // which to start and run.
            if (w.Engine.Time.FrameCount != 2) return;
            journal.Add("spawned");
            var copy = w.Scene.Instantiate(template, new System.Numerics.Vector2(3, 4));
            Assert.Equal(new System.Numerics.Vector2(3, 4), copy.Position);
            // References inside the template point at the copy's own parts.
            var copiedChild = copy.FindChild("Child")!;
            Assert.Same(copiedChild, copiedChild.Get<Pointer>()!.Other);
        };
        w.Step(3);
        // The clone made during frame 2's frame hooks gets neither a frame nor a late hook before its start.
        Assert.Equal(["spawned", "clone:created", "clone:enabled", "clone:start", "clone:frame", "clone:late"], journal);
        // The template itself never ran.
        Assert.False(rec.IsActiveAndEnabled);
    }

    [Fact]
    public void Late_hook_of_a_clone_made_this_frame_waits_for_its_start()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        w.Load(_ => { });
        var spawner = w.Scene.Create("S").Add<CallbackBehaviour>();
        var template = new Entity("T");
        Rec(template, "c", journal);
        // Spawns in the very first frame, so the second and last step is where the clone starts
        // and gets its single frame and late hooks.
        spawner.Frame = () => { if (w.Engine.Time.FrameCount == 1) w.Scene.Instantiate(template); };
        w.Step(2);
        Assert.Equal(["c:created", "c:enabled", "c:start", "c:frame", "c:late"], journal);
    }

    [Fact]
    public void Disabling_and_removing_during_a_frame()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        Recorder a = null!, b = null!;
        Entity bObj = null!;
        w.Load(s =>
        {
            // Created first so that its frame hook runs before those of A and B. In a later place,
            // their frame entries would already be in the journal when it acts.
            var killer = s.Create("Killer").Add<CallbackBehaviour>();
            a = Rec(s.Create("A"), "a", journal);
            bObj = s.Create("B");
            b = Rec(bObj, "b", journal);
            killer.Frame = () =>
            {
                if (w.Engine.Time.FrameCount != 2) return;
                a.Enabled = false;
                killer.Destroy(bObj);
                journal.Add("asked");
            };
        });
        w.Step();
        journal.Clear();
        w.Step();
        // "a" is disabled at once; "b" is removed at the end of the frame and gets no more frame hooks.
        Assert.Equal(["a:disabled", "asked", "b:disabled", "b:destroyed"], journal);
        Assert.True(bObj.IsRemoved);
        Assert.Null(w.Scene.Find("B"));
        journal.Clear();
        w.Step();
        Assert.Empty(journal);
        a.Enabled = true;
        // Enabling works outside a frame and at once, and brings no second created entry.
        Assert.Equal(["a:enabled"], journal);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_a_behaviour_can_be_removed_alone()
    {
        using var w = new TestWorld();
        var journal = new Journal();
        Entity parent = null!, other = null!;
        Recorder lone = null!;
        w.Load(s =>
        {
            parent = s.Create("P");
            Rec(s.Create("C", parent), "c", journal);
            other = s.Create("O");
            lone = Rec(other, "lone", journal);
            other.Add<Pointer>();
        });
        w.Step();
        journal.Clear();
        w.Engine.Remove(parent);
        w.Engine.RemoveBehaviour(lone);
        w.Step();
        // The lone behaviour goes first although the parent's removal was asked for earlier. The
        // child C is disabled and destroyed along with its parent.
        Assert.Equal(["lone:disabled", "lone:destroyed", "c:disabled", "c:destroyed"], journal);
        Assert.Single(other.Behaviours);
        Assert.False(other.IsRemoved);
    }

    [Fact]
    public void Finders_see_active_objects_only()
    {
        using var w = new TestWorld();
        w.Load(s =>
        {
            var hidden = s.Create("Twin");
            hidden.Tag = "Player";
            hidden.Add<Pointer>();
            hidden.SetActive(false);
            var shown = s.Create("Twin");
            shown.Tag = "Player";
            // Both twins share name and tag, so the layer is what tells the active one from the
            // hidden one, which was created first.
            shown.Layer = 3;
            s.Create("Kid", shown).Add<Pointer>();
        });
        Assert.Equal(3, w.Scene.Find("Twin")!.Layer);
        Assert.Equal("Kid", w.Scene.FindFirst<Pointer>()!.Entity.Name);
        // The pattern turns a failed FindFirst into 0, so this one assertion covers both finders
        // with inactive objects included.
        Assert.Equal(2, w.Scene.FindFirst<Pointer>(includeInactive: true) is { } ? w.Scene.FindAll<Pointer>(true).Count() : 0);
        Assert.Single(w.Scene.FindAllWithTag("Player"));
    }

    [Fact]
    public void World_transform_follows_the_parent()
    {
        var parent = new Entity("P") { LocalPosition = new(10, 0), LocalRotation = 90, LocalScale = new(2, 2) };
        var child = new Entity("C") { LocalPosition = new(1, 0) };
        child.SetParent(parent, keepWorld: false);
        // Scale comes first, then rotation, then position: (1, 0) doubles to (2, 0), turns by 90
        // degrees to (0, 2) and moves to (10, 2).
        AssertNear(new(10, 2), child.Position);
        Assert.Equal(90, child.Rotation, 3);

        child.SetParent(null, keepWorld: true);
        AssertNear(new(10, 2), child.Position);
        // Leaving the parent while keeping the world placement folds the parent's scale of 2 into
        // the child's own.
        Assert.Equal(new System.Numerics.Vector2(2, 2), child.LocalScale);

        child.SetParent(parent, keepWorld: true);
        // The same steps undone: (10, 2) less (10, 0) is (0, 2), turned back it is (2, 0), and
        // halved it is (1, 0).
        AssertNear(new(1, 0), child.LocalPosition);
        // The child is under this parent again, so the reverse link would close a loop and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Compares by distance because the sine and cosine of 90 degrees leave small rounding errors
    /// in the coordinates.
    /// </summary>
    static void AssertNear(System.Numerics.Vector2 expected, System.Numerics.Vector2 actual)
    {
        Assert.True(System.Numerics.Vector2.Distance(expected, actual) < 1e-4, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Holds a reference to an entity, which the clone test uses to see that references within a
/// template are redirected to the copy. Elsewhere it serves as a plain behaviour to be found or
/// left behind.
/// </summary>
public class Pointer : Behaviour
{
    [SceneField] public Entity? Other;
}

public class CallbackBehaviour : Behaviour
{
    /// <summary>
    /// May be null: a behaviour without a callback simply does nothing in its frame. Tests assign
    /// it after Add, often with a lambda that uses the behaviour itself.
    /// </summary>
    public Action? Frame;
    protected internal override void OnFrame() => Frame?.Invoke();
}
