/*
 * Pins down the order in which behaviours receive their hooks: waking, starting, frames, pause,
 * quit and destruction. Recorder components write "label.Hook" entries into one list shared by a
 * test, so the order across several objects can be compared with an expected sequence. Tests often
 * clear that list after the setup frames, leaving only the entries of the step under test.
 * StepCounter and its subclass cover hooks that are inherited or hidden.
 */
using Engine.Core;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>Records every hook it receives into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// May be null, in which case hooks leave no trace. That is the state during AddComponent on an
    /// active object.
    /// </summary>
    public List<string> journal;
    public string label = "r";
    public Action<Recorder> onUpdate;

    private void Note(string hook) => journal?.Add(label + "." + hook);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the callback runs, so an update whose callback throws or
    /// destroys something is still recorded.
    /// </summary>
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationFocus(bool focused) => Note(focused ? "Focus" : "Blur");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Overrides the fixed step and the late update only; its subclass adds nothing.</summary>
public class StepCounter : Behaviour
{
    public int fixedSteps, lateUpdates;
    protected internal override void FixedUpdate() => fixedSteps++;
    protected internal override void LateUpdate() => lateUpdates++;
}

/// <summary>
/// Inherits its two working hooks, which shows that overrides are found on a base type and not only
/// on the component's own type.
/// </summary>
public sealed class DerivedStepCounter : StepCounter
{
    public int updates;

    // Hides the hook instead of overriding it: the frame never calls it, as for any plain method.
    public new void Update() => updates++;
}

public class LifecycleTests
{
    /// <summary>
    /// Attaches the journal after AddComponent returns. On an active object Awake and OnEnable have
    /// already run by then and go unrecorded; on an inactive one they come later and do appear.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> journal, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.journal = journal;
        r.label = label;
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_awake_enable_start_then_frames()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        // Awake and OnEnable of the first component already ran inside AddComponent, before the journal was attached.
        var r = go.AddComponent<Recorder>();
        r.journal = journal;
        t.Frames(2);
        Assert.Equal(new[] { "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Hooks_overridden_anywhere_up_the_type_run_and_a_hidden_one_does_not()
    {
        using var t = new TestHost();
        var counter = new GameObject("counter").AddComponent<DerivedStepCounter>();
        // The copy is made by Instantiate and not AddComponent, so both ways of creating a
        // component are checked.
        var copy = EngineObject.Instantiate(counter.gameObject).GetComponent<DerivedStepCounter>();
        t.Frames(3);
        foreach (var c in new[] { counter, copy })
        {
            // Only asks for some fixed steps, as their number depends on game time and not on the
            // frame count; LateUpdate must match the three frames exactly.
            Assert.True(c.fixedSteps > 0);
            Assert.Equal(3, c.lateUpdates);
            Assert.Equal(0, c.updates);
        }
    }

    [Fact]
    public void Inactive_object_wakes_on_activation_and_children_follow_parent()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        Add(child, journal, "c");
        Assert.Empty(journal); // not awake while its parent is inactive

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        Assert.False(child.activeInHierarchy);
        // The child's own flag is untouched by its parent; only activeInHierarchy takes the parent
        // into account.
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Disabled_behaviour_is_awake_but_gets_no_enable_or_update()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        var r = Add(go, journal, "r");
        // Has to happen while the object is inactive. On an active object OnEnable would already
        // have run within AddComponent.
        r.enabled = false;
        go.SetActive(true);
        t.Frames(1);
        Assert.Equal(new[] { "r.Awake" }, journal);
        r.enabled = true;
        t.Frames(1);
        // Awake is not repeated. OnEnable runs at the assignment, and Start, held back until now,
        // comes in the next frame ahead of the first Update.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_compares_equal_to_null()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var ra = Add(a, journal, "a");
        Add(b, journal, "b");
        t.Frames(1);
        journal.Clear();
        // a destroys b during its update: b still gets this frame's update, then goes at the end of the frame.
        ra.onUpdate = _ => EngineObject.Destroy(b);
        t.Frames(1);
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "b.OnDisable", "b.OnDestroy" }, journal);
        // The C# reference still points to an object, as the next line shows by reading a member
        // of it; the comparison is what reports a destroyed object as null.
        Assert.True(b == null);
        Assert.True(b.isDestroyed);
        journal.Clear();
        // Otherwise the callback would ask to destroy b again in the next frame.
        ra.onUpdate = null;
        t.Frames(1);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var a = new GameObject("a");
        var ra = Add(a, journal, "a");
        t.Frames(1);
        journal.Clear();
        ra.onUpdate = self =>
        {
            // Clears itself first, so the second frame does not add another object.
            self.onUpdate = null;
            Add(new GameObject("n"), journal, "n");
        };
        t.Frames(2);
        // The new behaviour gets neither Update nor LateUpdate in the frame that created it. In
        // the next frame its Start comes before a.Update, though a is the older one: starts run
        // ahead of the updates.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "n.Start", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate" },
            journal.Where(j => !j.EndsWith("Awake") && !j.EndsWith("OnEnable")));
    }

    [Fact]
    public void Destroying_parent_destroys_children_first()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        Add(parent, journal, "p");
        Add(child, journal, "c");
        journal.Clear();
        EngineObject.DestroyImmediate(parent);
        // Nothing waits for the end of a frame here: all four hooks have run when DestroyImmediate
        // returns, and the child is fully gone before its parent's OnDisable.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy" }, journal);
        Assert.True(child == null);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_behaviours_in_order()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var appEvents = new List<string>();
        Application.pauseChanged += p => appEvents.Add(p ? "paused" : "resumed");
        Application.quitting += () => appEvents.Add("quitting");
        Add(new GameObject("a"), journal, "a");
        t.Frames(1);
        journal.Clear();

        t.window.isMinimized = true;
        t.Frames(1);
        t.window.isMinimized = false;
        t.Frames(1);
        t.window.closeRequested = true;
        t.Frames(1);

        // Focus changes come before the pause change, both on the way out and on the way back. The
        // minimized frame still runs Update and LateUpdate, while the closing frame runs neither
        // and goes straight to Quit, OnDisable and OnDestroy.
        Assert.Equal(new[] { "a.Blur", "a.Pause", "a.Update", "a.LateUpdate", "a.Focus", "a.Resume", "a.Update", "a.LateUpdate",
            "a.Quit", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.Equal(new[] { "paused", "resumed", "quitting" }, appEvents);
        Assert.True(t.host.hasQuit);
        // After quitting, RunFrame reports false, which tells a driving loop to stop.
        Assert.False(t.host.RunFrame());
    }

    [Fact]
    public void Exception_in_one_hook_is_logged_and_others_still_run()
    {
        using var t = new TestHost();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var journal = new List<string>();
            var a = Add(new GameObject("a"), journal, "a");
            Add(new GameObject("b"), journal, "b");
            // Throws in both frames, from the object that updates first, so b.Update appears twice
            // only if the failure is contained each time.
            a.onUpdate = _ => throw new InvalidOperationException("boom");
            t.Frames(2);
            Assert.Equal(2, journal.Count(j => j == "b.Update"));
            Assert.True(sink.Contains("boom"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
