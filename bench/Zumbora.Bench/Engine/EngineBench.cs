/*
 * Fills a headless host with a canvas of 20 panels holding 99 spinning ellipses each, then times
 * its Step and its Draw apart. Step goes first, after 300 untimed steps, and Draw follows over the
 * scene as the last step left it. One stopwatch serves both loops; each fills an array of
 * milliseconds that is sorted afterwards, so medians and percentiles are read by index.
 */
using System.Diagnostics;
using System.Numerics;
using Zumbora.Engine;

namespace Zumbora.Bench.Engine;

/// <summary>A headless frame step with 2,000 active objects (goal: under 0.2 ms a frame).</summary>
public static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        public float Speed;
        protected override void Update() => transform.localRotation += Speed * Context.Time.deltaTime;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        using var host = new HeadlessHost(new HostOptions { Name = "bench", Seed = 1 });
        var root = new GameObject("root");
        root.AddComponent<Canvas>();
        root.transform.Stretch();
        // Starts at one for the root, so the total comes to 1 + 20 panels + 20 * 99 items = 2001.
        int objects = 1;
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("panel" + p, root);
            panel.transform.anchoredPosition = new Vector2(p * 10, p * 5);
            panel.AddComponent<Image>();
            objects++;
            for (int i = 0; i < 99; i++)
            {
                var go = new GameObject("item" + i, panel);
                go.transform.sizeDelta = new Vector2(20, 20);
                // Ten items to a row, 22 units apart: item 57 lands at (154, 110).
                go.transform.anchoredPosition = new Vector2(i % 10 * 22, i / 10 * 22);
                go.AddComponent<Image>().shape = ImageShape.Ellipse;
                go.AddComponent<Spinner>().Speed = 30 + i;
                objects++;
            }
        }

        host.Step(300); // warm up the JIT and the Start calls
        var times = new double[frames];
        var sw = new Stopwatch();
        // A collection of a higher generation also raises the gen 0 count, so the difference
        // covers every collection during the timed steps.
        long gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(times);

        var dc = NullDrawContext.Instance;
        for (int i = 0; i < 300; i++) host.Draw(dc); // warm up
        var drawTimes = new double[1000];
        for (int i = 0; i < drawTimes.Length; i++)
        {
            sw.Restart();
            host.Draw(dc);
            drawTimes[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(drawTimes);

        Console.WriteLine($"engine: headless frame step, {objects} active objects ({20 * 99} with Update), {frames} frames");
        Console.WriteLine($"  step  mean {times.Average():F4} ms  median {times[frames / 2]:F4} ms  p95 {times[(int)(frames * 0.95)]:F4} ms  (goal < 0.2 ms)  gen0 GCs {gcs}");
        Console.WriteLine($"  draw pass into a null context  median {drawTimes[500]:F4} ms  p95 {drawTimes[950]:F4} ms");
        return 0;
    }
}
