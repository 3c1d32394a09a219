/*
 * Behaviours that write their callbacks to a shared list let the tests compare the exact order of
 * waking, updating, disabling and destroying across a parent and its child. The coroutine tests
 * use counters instead: they note a count after the object has ended or been switched off, step
 * many more frames, and require the count to stand still. Destroy takes effect only at the end of
 * a frame, so each test steps the host before it looks at the result.
 */
using System.Collections;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>The fixed order of behaviour callbacks, and coroutines ending with their object.</summary>
public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Stays null for recorders added directly, as in the coroutine tests; the null check in
        /// Add then drops their entries.
        /// </summary>
        public List<string> Log = null!;
        public string Tag = "";
        public int Ticks;
        private int _updates;
        private void Add(string what) => Log?.Add($"{Tag}.{what}");
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        /// <summary>
        /// Only the first frame is logged. Update raises _updates from 0 to 1 and writes, and
        /// LateUpdate writes while it is 1; from the second frame on both are silent. Without this,
        /// the frame that carries out a Destroy would add update entries to the expected list.
        /// </summary>
        protected override void Update() { if (_updates++ < 1) Add("Update"); }
        protected override void LateUpdate() { if (_updates == 1) Add("LateUpdate"); }
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");

        public IEnumerator Tick()
        {
            // Counts before it yields, so StartCoroutine itself gives the first tick and each
            // later frame one more.
            while (true) { Ticks++; yield return null; }
        }

        public IEnumerator TickSlowly()
        {
            // Waits on time rather than on the next frame, so the tests also cover a coroutine
            // that is stopped in the middle of a wait.
            while (true) { Ticks++; yield return new WaitForSeconds(0.1f); }
        }
    }

    // a behaviour that wires its log before Awake runs: added to an inactive object, then activated
    private static Recorder Add(GameObject go, List<string> log, string tag)
    {
        bool was = go.activeSelf;
        // On an active object AddComponent would run Awake and OnEnable while Log is still null,
        // and both entries would be lost. The earlier state is put back afterwards, so an object
        // that was inactive stays so.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Log = log; r.Tag = tag;
        go.SetActive(was);
        return r;
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order_parent_before_child()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        Add(parent, log, "p");
        Add(child, log, "c");
        Assert.Empty(log); // nothing wakes while inactive

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], log);
        log.Clear();

        host.Step();
        // Each phase finishes for all objects before the next begins: both Starts, then both
        // Updates, then both LateUpdates.
        Assert.Equal(["p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], log);
        log.Clear();

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], log); // Awake and Start only once
        log.Clear();

        GameObject.Destroy(parent);
        Assert.Empty(log); // at the end of the frame
        host.Step();
        // Destruction goes child first, the reverse of deactivation above, and each object gets
        // OnDisable directly before its OnDestroy.
        Assert.Equal(["c.OnDisable", "c.OnDestroy", "p.OnDisable", "p.OnDestroy"], log);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
    }

    [Fact]
    public void An_inactive_object_destroyed_gets_OnDestroy_without_a_second_OnDisable()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("x");
        Add(go, log, "x");
        host.Step();
        go.SetActive(false);
        // Drops the OnDisable that SetActive(false) has just caused, so a second one would be
        // visible.
        log.Clear();
        GameObject.Destroy(go);
        host.Step();
        Assert.Equal(["x.OnDestroy"], log);
    }

    public static TheoryData<string> Endings => new() { "destroy", "deactivate", "deactivate parent", "destroy parent" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Coroutines_stop_when_their_object_is_destroyed_or_deactivated_and_do_not_come_back(string ending)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var go = new GameObject("runner", parent);
        var r = go.AddComponent<Recorder>();
        r.StartCoroutine(r.Tick());
        var slow = go.AddComponent<Recorder>();
        slow.StartCoroutine(slow.TickSlowly());
        host.Step(10);
        Assert.Equal(11, r.Ticks); // once at start, then once a frame

        switch (ending)
        {
            case "destroy": GameObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy parent": GameObject.Destroy(parent); break;
        }
        // Lets a pending Destroy take effect. The coroutine may run once more in this frame, which
        // is why up to 12 ticks are accepted below: 11 plus one.
        host.Step();
        int ticks = r.Ticks, slowTicks = slow.Ticks;
        host.Step(30);
        // For the deactivated cases, switching the objects on again must not revive the old
        // coroutines; destroyed objects are left alone.
        if (!go.IsDestroyed) { go.SetActive(true); parent.SetActive(true); }
        host.Step(30);
        Assert.Equal(ticks, r.Ticks);
        Assert.Equal(slowTicks, slow.Ticks);
        Assert.True(ticks <= 12);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_coroutines_running()
    {
        using var host = new HeadlessHost();
        var r = new GameObject("runner").AddComponent<Recorder>();
        r.StartCoroutine(r.Tick());
        r.enabled = false;
        host.Step(5);
        // One tick at the start and one for each of the 5 frames, all of them after the component
        // was disabled.
        Assert.Equal(6, r.Ticks);
    }
}
