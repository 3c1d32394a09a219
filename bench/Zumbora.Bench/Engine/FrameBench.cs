/*
 * Runs one scene in a real window at a steady 60 frames a second and reports what each frame
 * costs. Run parses the options, opens the window over a throwaway data folder, sets the scene up
 * inside the host's context and hands the host to Measure. Measure does its own pacing and takes
 * the CPU, allocation and redraw figures over the same frames it times. Bad options end with exit
 * code 2, a missing display with 1.
 */
using System.Diagnostics;
using System.Globalization;
using Zumbora.Bench.SelfPlay;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Bench.Engine;

/// <summary>
/// frame --scene menu|match [--frames N] [--msaa on|off] [--redraw changes|whole] [--screenshot FILE]
/// The real menu (over a signed-in player's data, no services) or a real bot match in the window, paced to
/// 60 frames a second as the game is. Prints one line: frame: scene=S frames=N p50=X p95=Y cpu=Z
/// (the frame's work in milliseconds, swap included; CPU in cores, averaged over the run). Run under xvfb-run -a.
/// </summary>
public static class FrameBench
{
    private const int Warmup = 120;

    public static int Run(string[] args)
    {
        string scene = "menu";
        int frames = 600;
        bool? msaa = null;
        string? screenshot = null;
        bool? redraw = null;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, so the loop goes on with the next
                // option. With no value left the index stays put, and the message names the option
                // itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--scene": scene = Next(); break;
                    case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--msaa": msaa = Next() switch { "on" => true, "off" => false, var v => throw new ArgumentException($"--msaa is on or off, not {v}") }; break;
                    case "--screenshot": screenshot = Next(); break;
                    case "--redraw": redraw = Next() switch { "changes" => true, "whole" => false, var v => throw new ArgumentException($"--redraw is changes or whole, not {v}") }; break;
                    default: throw new ArgumentException($"unknown argument {args[i]}");
                }
            }
            // Checked inside the try, so a value out of range ends in the same usage message as
            // one that does not parse.
            if (scene is not ("menu" or "match")) throw new ArgumentException("--scene is menu or match");
            if (frames < 10) throw new ArgumentException("--frames is at least 10");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("frame: " + e.Message);
            Console.Error.WriteLine("usage: frame --scene menu|match [--frames N] [--msaa on|off] [--redraw changes|whole] [--screenshot FILE]");
            return 2;
        }
        if (!WindowHost.DisplayAvailable) { Console.Error.WriteLine("frame: no display; run under xvfb-run -a"); return 1; }

        // A new folder for each run, so no run starts from the data of another.
        var data = Path.Combine(Path.GetTempPath(), "zumbora-frame-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Measure sleeps between frames itself, so the window is asked for no vsync and no
            // frame rate of its own.
            var window = new WindowOptions { Title = "Zumbora frame bench", Audio = false, VSync = false, TargetFps = 0 };
            // Without the option the value stays null and the default of WindowOptions stands; the
            // same goes for the redraw mode.
            if (msaa is bool m) window = window with { Msaa = m };
            if (redraw is bool r) window = window with { RedrawChangesOnly = r };
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new WindowHost(new HostOptions { Name = "frame", DataDir = data, Seed = 7 }, window);
            host.Context.Enter(() => { if (scene == "menu") Menu(host); else SelfPlayMatch.SetUp(MyGameMode.Classic, 4); });
            var (times, cpu, bytes, engine, redrawn, whole) = Measure(host, frames);
            // Read before the extra step for the screenshot, which would otherwise be the frame it
            // describes.
            int breaks = host.BatchBreaks;
            if (screenshot != null)
            {
                host.CaptureScreenshot(screenshot);
                host.Step();
            }
            // Measure returns these in frame order, unlike the engine times, which it has sorted.
            // The percentiles and the maximum at the last index need ascending order.
            Array.Sort(times);
            var inv = CultureInfo.InvariantCulture;
            // The result goes to standard output and the details to standard error, so a script
            // can read the single line alone.
            Console.WriteLine(string.Create(inv,
                $"frame: scene={scene} frames={frames} p50={times[frames / 2]:F2} p95={times[(int)(frames * 0.95)]:F2} cpu={cpu:F2}"));
            Console.Error.WriteLine(string.Create(inv,
                $"  msaa={(host.Msaa ? "on" : "off")} renderer={host.Renderer} mean={times.Average():F2} ms max={times[^1]:F2} ms engine p50={engine[frames / 2]:F2} ms (input, frame, draw calls; before the GL flush and swap) allocated={bytes:F0} B a frame (main thread) batch breaks={breaks} redrawn={redrawn:P0} of the window a frame ({(host.RedrawsChangesOnly ? $"changes only, {whole} drawn whole" : "whole frames")}) {screenshot}"));
            return 0;
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which must not
            // replace the outcome of the run.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The menu as a signed-in player sees it, over local data (no services to wait on).</summary>
    private static void Menu(WindowHost host)
    {
        var gm = GameManager.Instance;
        gm.nameMy = "Guest480213";
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = new("12500"), [MyPlayerData.GamesPlayedKey] = new("8"),
            [MyPlayerData.TwoPlayerWinsKey] = new("2"), [MyPlayerData.FourPlayerWinsKey] = new("1"), [MyPlayerData.AvatarIndexKey] = new("4"),
        }, true);
        // The same index as the avatar stored in the player data above; change the two together.
        gm.avatarMy = AvatarArt.Avatars[4];
        GameScenes.Register(host.Context.Scenes);
        ShellObjects.Ensure();
        host.Context.Scenes.LoadSceneNow(ZumboraScenes.MenuScene);
    }

    /// <summary>Frames paced to 60 a second (the game's cap); each frame's work is timed, the process's CPU over the measured run.</summary>
    private static (double[] times, double cores, double bytesPerFrame, double[] engine, double redrawn, int whole) Measure(WindowHost host, int frames)
    {
        var period = TimeSpan.FromSeconds(1.0 / 60);
        var times = new double[frames];
        var engine = new double[frames];
        var sw = new Stopwatch();
        double drawn = 0, redrawn = 0;
        int wholeFrames = 0;
        // Fires during Step and reads the stopwatch that the loop restarts just before it, so the
        // value is the part of the frame's time spent up to that point.
        host.FrameDrawn += () => drawn = sw.Elapsed.TotalMilliseconds;
        var clock = Stopwatch.StartNew();
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = TimeSpan.Zero, wallStart = TimeSpan.Zero;
        long allocStart = 0;
        long next = 0;
        // Frames -120 to -1 are stepped and paced like the rest but not recorded.
        for (int n = -Warmup; n < frames; n++)
        {
            // The baselines are taken after the warm-up, so loading and JIT work stay out of the
            // averages. Refresh drops the cached process figures, and is needed again before the
            // closing read.
            if (n == 0)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                wallStart = clock.Elapsed;
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            sw.Restart();
            host.Step();
            if (n >= 0)
            {
                times[n] = sw.Elapsed.TotalMilliseconds;
                engine[n] = drawn;
                redrawn += host.RedrawnPixels;
                // The product is taken as a long, so a large window cannot overflow it.
                if (host.RedrawnPixels >= (long)host.WindowSize.width * host.WindowSize.height) wholeFrames++;
            }
            next++;
            // Deadlines count from the start of the clock, so a sleep that runs long shortens the
            // next one. After 3 frames the deadline is 50 ms; at 41 ms the loop sleeps 9. A lag of
            // up to one period is caught up; beyond that the count jumps to the present: at 110 ms
            // it becomes 6, and the next deadline is 116.7 ms.
            var ahead = period * next - clock.Elapsed;
            if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
            else if (ahead < -period) next = (long)(clock.Elapsed / period); // fell behind: no catch-up burst
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        process.Refresh();
        // The wall time includes the sleeps, so 0.25 means a quarter of one core at the paced
        // rate, not while a frame is being worked on.
        double cores = (process.TotalProcessorTime - cpuStart).TotalSeconds / (clock.Elapsed - wallStart).TotalSeconds;
        Array.Sort(engine);
        var (w, h) = host.WindowSize;
        // The redrawn share is the mean pixels a frame over the window's area: 92,160 pixels at
        // 1280 by 720 gives 0.1.
        return (times, cores, (double)allocated / frames, engine, redrawn / frames / ((double)w * h), wholeFrames);
    }
}
