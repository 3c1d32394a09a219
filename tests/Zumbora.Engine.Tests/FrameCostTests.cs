using System.Collections;
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Engine.Tests;

/// <summary>
/// A steady frame allocates nothing (delayed calls, coroutines, tweens, behaviours coming and going, text), and
/// the bookkeeping that makes it so keeps the order and the once-per-frame of every call.
/// </summary>
public class FrameCostTests
{
    private sealed class Busy : Behaviour
    {
        public int Updates, Ticks, Pings;
        public float Tweened;
        private Tween? _tween;
        protected override void Start()
        {
            InvokeRepeating(nameof(Ping), 0.05f, 0.05f);
            Invoke(nameof(Ping), 1000f); // one pending far ahead, as a turn timer is
            StartCoroutine(Tick());
            _tween = Tween.Value(gameObject, 0, 1, 1000f, v => Tweened = v);
        }
        protected override void Update() => Updates++;
        public void Ping() => Pings++;
        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    private sealed class Blinker : Behaviour
    {
        public GameObject? Other;
        protected override void Update()
        {
            // switched off and on every frame, as highlight rings and trails are
            if (Other != null) Other.SetActive(!Other.activeSelf);
        }
    }

    private sealed class Counter : Behaviour
    {
        public static readonly Dictionary<int, int> UpdatesOf = new();
        public int Id;
        protected override void Update() => UpdatesOf[Id] = UpdatesOf.GetValueOrDefault(Id) + 1;
    }

    [Fact]
    public void A_steady_frame_with_delayed_calls_coroutines_tweens_and_text_allocates_nothing()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var busy = host.Run(() =>
        {
            var root = new GameObject("root");
            root.AddComponent<Canvas>();
            root.transform.Stretch();
            var label = new GameObject("label", root).AddComponent<Text>();
            label.text = "Player 1: 1 500 coins";
            label.bestFit = true;
            label.shadowColor = Color.black;
            var blink = new GameObject("blink", root);
            blink.AddComponent<Image>();
            new GameObject("blinker", root).AddComponent<Blinker>().Other = blink;
            return new GameObject("busy", root).AddComponent<Busy>();
        });
        host.Step(120); // warm up: first layouts, lists at their size
        // the runtime's own tiering may allocate once in a while as methods get hot: one clean stretch of 200
        // frames out of three shows the frames themselves allocate nothing
        var stretches = new List<long>();
        for (int w = 0; w < 3 && !stretches.Contains(0); w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) { host.Step(); host.Run(() => SceneRenderer.Render(host.Context, NullDrawContext.Instance)); }
            stretches.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Contains(0L, stretches);
        int frames = 120 + 200 * stretches.Count;
        Assert.Equal(frames, busy.Updates);
        Assert.InRange(busy.Pings, frames / 3 - 3, frames / 3 + 1); // every 0.05 s
        Assert.True(busy.Ticks >= frames - 1 && busy.Tweened > 0);
    }
    [Fact]
    public void Delayed_calls_fire_by_due_time_then_order_and_one_cancelled_while_others_fire_stays_cancelled()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        var log = new List<string>();
        var a = host.Run(() => new GameObject("a").AddComponent<Caller>());
        var b = host.Run(() => new GameObject("b").AddComponent<Caller>());
        a.Log = b.Log = log;
        host.Run(() =>
        {
            b.Invoke(nameof(Caller.Second), 0.1f);
            a.Invoke(nameof(Caller.First), 0.1f);   // same due time: in the order they were asked for
            a.Invoke(nameof(Caller.Early), 0.05f);
            a.Victim = b;
        });
        host.Advance(0.5f);
        // First cancels b's Second (due in the same frame) and asks for a Later: the freed entry is not fired again
        Assert.Equal(["Early", "Second", "First", "Later"], log);
        host.Run(() => b.Invoke(nameof(Caller.Second), 0));
        host.Step(2);
        Assert.Equal(["Early", "Second", "First", "Later", "Second"], log);
        Assert.False(host.Run(() => a.IsInvoking() || b.IsInvoking()));
    }

    private sealed class Caller : Behaviour
    {
        public List<string> Log = null!;
        public Caller? Victim;
        public void Early() => Log.Add("Early");
        public void Second() => Log.Add("Second");
        public void First()
        {
            Log.Add("First");
            Victim?.CancelInvoke();
            Invoke(nameof(Later), 0.1f);
        }
        private void Later() => Log.Add("Later");
    }

    [Theory]
    [InlineData(10, 1)]   // a few, one destroyed a frame
    [InlineData(200, 7)]  // many, several a frame
    public void Behaviours_added_and_destroyed_every_frame_each_update_once_a_frame_while_they_live(int count, int churn)
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        Counter.UpdatesOf.Clear();
        var live = new List<Counter>();
        int next = 0;
        Counter Make() { var c = new GameObject("c" + next).AddComponent<Counter>(); c.Id = next++; return c; }
        host.Run(() => { for (int i = 0; i < count; i++) live.Add(Make()); });
        host.Step(); // Start runs before the first Update of the frame
        var born = new Dictionary<int, int>();
        for (int frame = 0; frame < 50; frame++)
        {
            host.Run(() =>
            {
                for (int k = 0; k < churn && live.Count > 0; k++)
                {
                    int at = (frame * 31 + k * 17) % live.Count;
                    GameObject.Destroy(live[at].gameObject);
                    live.RemoveAt(at);
                    var c = Make();
                    born[c.Id] = host.Time.frameCount;
                    live.Add(c);
                }
            });
            host.Step();
        }
        int now = host.Time.frameCount;
        foreach (var c in live)
        {
            // a behaviour updates from the frame after it was added, every frame, never twice in one
            int expected = born.TryGetValue(c.Id, out var b) ? now - b : now;
            Assert.Equal(expected, Counter.UpdatesOf.GetValueOrDefault(c.Id));
        }
        Assert.Equal(count, host.Context.BehaviourCount);
    }
}

/// <summary>The log's ring of latest lines, and detail lines that cost nothing unless asked for.</summary>
public class DebugLogTests
{
    [Theory]
    [InlineData(5, 3)]      // fewer lines than room
    [InlineData(5, 12)]     // wrapped round twice
    [InlineData(100, 1000)] // grown up to its capacity on the way
    public void The_log_keeps_the_latest_lines_in_order_up_to_its_capacity(int capacity, int written)
    {
        var log = new DebugLog(null) { Capacity = capacity };
        for (int i = 0; i < written; i++) log.Info("line " + i);
        var expected = Enumerable.Range(Math.Max(0, written - capacity), Math.Min(written, capacity)).Select(i => "line " + i);
        Assert.Equal(expected, log.Lines.Select(l => l.Text));
        Assert.Equal(written > 0, log.Contains("line " + (written - 1)));
        Assert.False(log.Contains("line " + (written - capacity - 1)));
        log.Capacity = 2; // shrinking keeps the newest
        Assert.Equal(expected.TakeLast(2), log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Detail_lines_are_kept_only_when_the_log_is_detailed_and_cost_nothing_otherwise()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 1 });
        int position = 42;
        host.Run(() =>
        {
            for (int i = 0; i < 10; i++) Log.Detail($"currentPosition   {position}"); // warm up
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Log.Detail($"currentPosition   {position}   count  {i}");
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        Assert.False(host.Log.Contains("currentPosition"));
        host.Log.Detailed = true;
        host.Run(() => Log.Detail($"currentPosition   {position}   count  {3}"));
        Assert.Equal("currentPosition   42   count  3", host.Log.Lines[^1].Text);
    }
}

/// <summary>Which GL renderers draw in software, where multisampling costs more than the rest of a frame.</summary>
public class RendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("SwiftShader Device (Subzero)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)] // LLVM in the name, drawn by the card
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_hardware_ones_by_name(string? renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));
}
