/*
 * Fixes the order and timing of component callbacks by having probes write their names to a shared
 * journal. A test first replaces Probe.Sink, then adds probes, steps a headless host and compares
 * the journal. With frames of 0.01 s, the first frame has no fixed step and later ones have one.
 * Other tests cover a throwing callback, which must be logged without stopping the frame, and the
 * order in which a cloned hierarchy becomes active.
 */
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

/// <summary>Records every callback in one shared journal.</summary>
internal class Probe : Component
{
    /// <summary>
    /// One list per thread keeps tests running in parallel apart. An initializer here would run for
    /// one thread only, so the getter creates the list on demand.
    /// </summary>
    [ThreadStatic] private static List<string>? _sink;

    /// <summary>Where new probes write; set before adding them so creation callbacks are seen.</summary>
    public static List<string> Sink { get => _sink ??= []; set => _sink = value; }

    /// <summary>
    /// Taken once, when the probe is constructed; replacing Sink later does not redirect existing
    /// probes.
    /// </summary>
    public List<string> Journal = Sink;
    public string Id = "p";

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnFixedUpdate() => Note("fixed");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
}

/// <summary>
/// Lower numbers run earlier, so -1 comes before components with the default order.
/// </summary>
[ExecutionOrder(-1)]
internal sealed class EarlyProbe : Probe;

public class LifecycleTests
{
    public static TheoryData<string, string[]> Scenarios => new()
    {
        // frames of 0.01 s: exactly one fixed step each, and none before the first start
        { "first frame", ["p.create", "p.enable", "p.start", "p.update", "p.late"] },
        { "second frame", ["p.fixed", "p.update", "p.late"] },
        { "disable component", ["p.disable"] },
        { "deactivate object", ["p.disable"] },
        // scheduled destruction: the frame runs on, the object goes at its end
        { "destroy", ["p.fixed", "p.update", "p.late", "p.disable", "p.destroy"] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_come_in_lifecycle_order(string scenario, string[] expected)
    {
        using var host = new HeadlessHost(0.01f);
        // The chained assignment gives both names the same list, so the test can read and clear
        // what the probes write.
        var journal = Probe.Sink = [];
        var obj = host.Scene.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        host.Step();
        // The first-frame case keeps the entries from setting up; the others clear them, so the
        // expected lists start with the action under test.
        if (scenario != "first frame")
        {
            journal.Clear();
            switch (scenario)
            {
                case "second frame": break;
                // Disabling is logged at once, and the step below must add nothing more.
                case "disable component": probe.Enabled = false; break;
                case "deactivate object": obj.SetActive(false); break;
                case "destroy": host.Scene.Destroy(obj); break;
            }
            host.Step();
        }
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Execution_order_minus_one_runs_before_default_whatever_the_creation_order()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = Probe.Sink = [];
        var obj = host.Scene.CreateObject("o");
        obj.AddComponent<Probe>();
        // The Id is set after the component was added, so earlier entries may carry the default
        // name; clearing the journal below drops them.
        obj.AddComponent<EarlyProbe>().Id = "e";
        host.Step();
        journal.Clear();
        host.Step();
        // Execution order applies within each phase: both fixed updates come before either update,
        // rather than one probe running all its phases first.
        Assert.Equal(["e.fixed", "p.fixed", "e.update", "p.update", "e.late", "p.late"], journal);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_activated_and_then_runs_start_before_update()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = Probe.Sink = [];
        var parent = host.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = host.Scene.CreateObject("child", parent.Transform);
        child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Creation and enabling happen inside SetActive, while start waits for the next frame.
        Assert.Equal(["p.create", "p.enable"], journal);
        host.Step();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.update", "p.late"], journal);
    }

    [Fact]
    public void Re_enabling_calls_enable_again_but_start_only_once()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = Probe.Sink = [];
        var obj = host.Scene.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        host.Step();
        probe.Enabled = false;
        // Switching off and on between frames must still run both callbacks, giving two enables in
        // total with the first one.
        probe.Enabled = true;
        host.Step();
        Assert.Equal(1, journal.Count(j => j == "p.start"));
        Assert.Equal(2, journal.Count(j => j == "p.enable"));
        Assert.Equal(1, journal.Count(j => j == "p.disable"));
    }

    [Fact]
    public void Disabled_component_created_during_a_frame_starts_only_when_enabled()
    {
        using var host = new HeadlessHost(0.01f);
        var journal = Probe.Sink = [];
        var obj = host.Scene.CreateObject("o");
        var probe = obj.AddComponent<Probe>();
        // Disabled before any frame has run, so start is still pending and has to survive three
        // frames until the component is enabled.
        probe.Enabled = false;
        host.RunFrames(3);
        Assert.DoesNotContain("p.start", journal);
        Assert.DoesNotContain("p.update", journal);
        probe.Enabled = true;
        host.Step();
        Assert.Contains("p.start", journal);
        Assert.Contains("p.update", journal);
    }

    private sealed class Thrower : Component
    {
        public int Updates;
        protected override void OnUpdate()
        {
            // Counted before the throw, so the total shows how often the callback was entered.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_next_component_still_runs()
    {
        using var host = new HeadlessHost(0.01f);
        using var log = Logging.Log.Capture();
        var obj = host.Scene.CreateObject("o");
        var thrower = obj.AddComponent<Thrower>();
        var journal = Probe.Sink = [];
        obj.AddComponent<Probe>();
        host.RunFrames(2);
        // Two frames give two calls: throwing once does not take the component out of the loop.
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, journal.Count(j => j == "p.update"));
        Assert.Equal(2, log.Entries.Count(e => e.Level == Logging.LogLevel.Exception && e.Message.Contains("boom")));
    }
}

public class ActivationOrderTests
{
    private sealed class Marker : Component;

    private sealed class Finder : Component
    {
        public Marker? Found;
        /// <summary>
        /// Searches during creation and keeps the result, because a search made after the clone
        /// call would not show what was visible at that moment.
        /// </summary>
        protected override void OnCreate() => Found = GetComponentInChildren<Marker>();
    }

    [Fact]
    public void A_parent_being_created_already_sees_its_children_active()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("t", host.Scene);
        // The finder's creation does not run on the template; it waits for the clone.
        template.AddComponent<Finder>();
        host.Scene.CreateObject("child", template.Transform).AddComponent<Marker>();
        // With no step in between, Found was set within the clone call. Were the parent created
        // before its child was active, the search could come back empty.
        Finder finder = host.Scene.Clone(template).GetComponent<Finder>()!;
        Assert.NotNull(finder.Found);
    }
}
