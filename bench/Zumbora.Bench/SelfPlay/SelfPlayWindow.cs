/*
 * Opens a real window on a match built by SelfPlayMatch.SetUp and returns a process exit code.
 * Without a screenshot path it runs until the host stops; with one it runs for the given seconds,
 * checks the image and prints the turn count.
 */
using Zumbora.Engine;

namespace Zumbora.Bench.SelfPlay;

/// <summary>One match of bots in the real window, so a person can watch; optionally a screenshot after some seconds.</summary>
public static class SelfPlayWindow
{
    public static int Run(MyGameMode mode, int players, int seed, string? screenshot, double after)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("selfplay: no display to open the window on; run under xvfb-run -a");
            return 1;
        }
        using var host = new WindowHost(new HostOptions { Name = "selfplay", Seed = SelfPlayCommand.MatchSeed(seed, 0) },
            new WindowOptions { Title = $"Zumbora self-play: {mode}, {players} players", Audio = false });
        var scene = host.Context.Enter(() => SelfPlayMatch.SetUp(mode, players));
        if (screenshot != null)
        {
            host.Run(after, screenshot);
            // Returning from Run does not prove the image exists. Only a LastScreenshot equal to
            // the requested path counts as success; otherwise the exit code is 1.
            if (host.LastScreenshot != screenshot)
            {
                Console.Error.WriteLine($"selfplay: the screenshot {screenshot} could not be written: {host.LastScreenshotError?.Message ?? "no frame was drawn"}");
                return 1;
            }
            Console.WriteLine($"selfplay: screenshot {screenshot} after {after:0.#} s, {scene.Gui.turnsStarted} turns");
            return 0;
        }
        host.Run();
        return 0;
    }
}
