namespace Zumbora.Engine;

public sealed record HostOptions
{
    /// <summary>A name for logs and tests ("player 1").</summary>
    public string Name { get; init; } = "host";
    /// <summary>Settings, logs and local data; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
}
