namespace Zumbora.Bench.SelfPlay;

/// <summary>One match of bots in the real window.</summary>
public static class SelfPlayWindow
{
    public static int Run(Zumbora.MyGameMode mode, int players, int seed, string? screenshot, double after)
    {
        Console.Error.WriteLine("selfplay: the window host is not available in this build");
        return 1;
    }
}
