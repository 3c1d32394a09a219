/*
 * Draws the same grid of pictures and texts twice, first with plain Raylib calls and then as
 * engine objects, to show what the engine adds to a frame. Run makes the pictures once and passes
 * them to BareLoop and EngineLoop, which share the position and text helpers, the frame count and
 * the warm-up. Each loop opens and closes its own window, one after the other, and returns its
 * times sorted, which Print and the ratio rely on.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zumbora.Engine;
using Color = Zumbora.Engine.Color;
using Image = Zumbora.Engine.Image;

namespace Zumbora.Bench.Engine;

/// <summary>
/// The window's frame time at 1280×720 drawing 500 pictures and 200 texts, beside a bare Raylib loop drawing the
/// same in the same process (goals: under 8 ms a frame, at most 1.2 times the bare loop). Run under xvfb-run -a.
/// </summary>
public static class WindowBench
{
    private const int Images = 500, Texts = 200, Warmup = 60;
    private const float ImageSize = 48, TextSize = 20;

    /// <summary>
    /// Four pictures that differ only in the colour of the large circle; the count must not exceed
    /// the number of colours listed.
    /// </summary>
    private static Picture[] MakePictures() => Enumerable.Range(0, 4).Select(i => Picture.Draw("pic" + i, 64, 64, c =>
    {
        c.FillCircle(new Vector2(32, 32), 28, Color.Hex(new[] { "#2D7BE5", "#E5484D", "#2EB872", "#F5C518" }[i]));
        c.FillCircle(new Vector2(24, 24), 8, Color.white.WithAlpha(0.6f));
    })).ToArray();

    /// <summary>
    /// Rows of 25, with integer division giving the row: picture 499 lands at (1220, 666) and, at
    /// 48 pixels a side, still ends inside 1280 by 720. Rows are 34 apart, so neighbouring rows
    /// overlap.
    /// </summary>
    private static Vector2 ImagePos(int i) => new(20 + i % 25 * 50, 20 + i / 25 * 34);
    /// <summary>
    /// Five columns and 40 rows: text 199 lands at (1030, 702.5). The division is done in integers
    /// before the fraction comes in, so the five texts of a row share one height.
    /// </summary>
    private static Vector2 TextPos(int i) => new(10 + i % 5 * 255, 20 + i / 5 * 17.5f);
    /// <summary>
    /// Depends on the index alone, so both loops draw identical strings: number 199 has 7363 % 5000
    /// = 2363 coins.
    /// </summary>
    private static string TextOf(int i) => $"Player {i}: {i * 37 % 5000} coins";

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        bool msaa = !args.Contains("--no-msaa");
        if (!WindowHost.DisplayAvailable) { Console.Error.WriteLine("window bench: no display; run under xvfb-run -a"); return 1; }
        var pictures = MakePictures();
        var bare = BareLoop(pictures, frames, msaa);
        var (engine, cpu) = EngineLoop(pictures, frames, msaa);
        Console.WriteLine($"window: 1280x720, {Images} pictures + {Texts} texts, {frames} frames, no vsync, MSAA {(msaa ? "4x" : "off")}");
        Print("bare Raylib loop ", bare);
        Print("WindowHost       ", engine);
        Print("  of which engine CPU (input, frame, draw calls; before GL flush and swap)", cpu);
        // Both arrays are sorted and hold one entry a frame, so the same index is the median of
        // each.
        Console.WriteLine($"  ratio (median) {engine[frames / 2] / bare[frames / 2]:F2}x  (goals: < 8 ms a frame, <= 1.2x the bare loop)");
        return 0;
    }

    /// <summary>
    /// Takes an ascending array with at least one entry; for 600 frames it reads entries 300 and
    /// 570.
    /// </summary>
    private static void Print(string what, double[] sorted) =>
        Console.WriteLine($"  {what} mean {sorted.Average():F3} ms  median {sorted[sorted.Length / 2]:F3} ms  p95 {sorted[(int)(sorted.Length * 0.95)]:F3} ms");

    private static double[] BareLoop(Picture[] pictures, int frames, bool msaa)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Raylib applies the multisampling hint when it creates the window, so it has to be set
        // before InitWindow.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(1280, 720, "bare");
        // Textures live in the window's GL context, so they are loaded after InitWindow. The
        // pictures pass through PNG files in the temp folder, which a later run overwrites.
        var textures = pictures.Select(p =>
        {
            var file = Path.Combine(Path.GetTempPath(), $"zumbora-bench-{p.name}.png");
            p.SavePng(file);
            var t = Raylib.LoadTexture(file);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }).ToArray();
        var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        var font = Raylib.LoadFontEx(fontPath, 23, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Built ahead of the loop to keep string formatting out of the frame times.
        var texts = Enumerable.Range(0, Texts).Select(TextOf).ToArray();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int n = -Warmup; n < frames; n++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(15, 27, 45, 255));
            var src = new Rectangle(0, 0, 64, 64);
            for (int i = 0; i < Images; i++)
            {
                var p = ImagePos(i);
                // The texture changes with each picture, as the sprites do in the engine's scene,
                // so neither loop gains from long runs of one texture.
                Raylib.DrawTexturePro(textures[i % 4], src, new Rectangle(p.X, p.Y, ImageSize, ImageSize), Vector2.Zero, 0, Raylib_cs.Color.White);
            }
            for (int i = 0; i < Texts; i++)
                Raylib.DrawTextEx(font, texts[i], TextPos(i), 23, 0, Raylib_cs.Color.White);
            Raylib.EndDrawing();
            // Read after EndDrawing, so the buffer swap is part of the frame.
            if (n >= 0) times[n] = sw.Elapsed.TotalMilliseconds;
        }
        // The font and textures are released while the GL context still exists; CloseWindow
        // destroys it.
        Raylib.UnloadFont(font);
        foreach (var t in textures) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        Array.Sort(times);
        return times;
    }

    private static (double[] frame, double[] cpu) EngineLoop(Picture[] pictures, int frames, bool msaa)
    {
        using var host = new WindowHost(new HostOptions { Name = "bench", Seed = 1 },
            // every frame drawn whole, as the bare loop draws it (drawing only changes would draw nothing here)
            new WindowOptions { VSync = false, TargetFps = 0, Audio = false, Msaa = msaa, RedrawChangesOnly = false });
        var root = new GameObject("root");
        root.AddComponent<Canvas>();
        root.transform.Stretch();
        for (int i = 0; i < Images; i++)
        {
            var go = new GameObject("img" + i, root);
            var t = go.transform;
            // Anchors and pivot are all zero so that ImagePos can be used unchanged, as in the
            // bare loop; the texts below do the same with TextPos.
            t.anchorMin = t.anchorMax = Vector2.Zero;
            t.pivot = Vector2.Zero;
            t.anchoredPosition = ImagePos(i);
            t.sizeDelta = new Vector2(ImageSize, ImageSize);
            go.AddComponent<Image>().sprite = pictures[i % 4];
        }
        for (int i = 0; i < Texts; i++)
        {
            var go = new GameObject("text" + i, root);
            var t = go.transform;
            t.anchorMin = t.anchorMax = Vector2.Zero;
            t.pivot = Vector2.Zero;
            t.anchoredPosition = TextPos(i);
            t.sizeDelta = new Vector2(250, 24);
            var text = go.AddComponent<Text>();
            text.text = TextOf(i);
            text.fontSize = TextSize;
            text.alignment = TextAnchor.UpperLeft;
            text.wrap = false;
        }
        var times = new double[frames];
        var cpu = new double[frames];
        var sw = new Stopwatch();
        double drawn = 0;
        host.FrameDrawn += () => drawn = sw.Elapsed.TotalMilliseconds;
        for (int n = -Warmup; n < frames; n++)
        {
            sw.Restart();
            host.Step();
            // Both figures come from one stopwatch run: the time at FrameDrawn is a part of the
            // whole frame's time.
            if (n >= 0) { times[n] = sw.Elapsed.TotalMilliseconds; cpu[n] = drawn; }
        }
        var shot = Path.Combine(Path.GetTempPath(), "zumbora-window-bench.png");
        // Taken after the timed frames, so the capture and its extra step do not count.
        host.CaptureScreenshot(shot);
        host.Step();
        Console.WriteLine($"  (last frame of the WindowHost loop: {shot})");
        Array.Sort(times);
        // Sorted apart from the frame times, so equal indexes no longer mean the same frame.
        Array.Sort(cpu);
        return (times, cpu);
    }
}
