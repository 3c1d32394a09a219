using System.Globalization;

namespace Zumbora.Bench.Realtime;

internal sealed class BenchArgs(string[] args)
{
    public int Int(string name, int fallback) => Get(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) => Get(name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    private string? Get(string name)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Latency samples in stopwatch ticks; percentiles in milliseconds.</summary>
internal sealed class Latencies
{
    private readonly List<long> samples = new(1 << 20);

    public void Add(long ticks)
    {
        lock (samples) samples.Add(ticks);
    }

    public int Count
    {
        get { lock (samples) return samples.Count; }
    }

    public void Clear()
    {
        lock (samples) samples.Clear();
    }

    public (double P50, double P99, double Max) Percentiles()
    {
        long[] sorted;
        lock (samples) sorted = samples.ToArray();
        if (sorted.Length == 0) return (double.NaN, double.NaN, double.NaN);
        Array.Sort(sorted);
        double Ms(long t) => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        return (Ms(sorted[sorted.Length / 2]), Ms(sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]), Ms(sorted[^1]));
    }
}
