using System.Globalization;

namespace Zumbora.Bench.Realtime;

internal sealed class BenchArgs(string[] args)
{
    public int Int(string name, int fallback) => Get(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public double Double(string name, double fallback) => Get(name) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public string? String(string name) => Get(name);

    /// <summary>
    /// Takes the argument after the first "--name". An absent name, or one at the very end, gives
    /// null and so the caller's fallback.
    /// </summary>
    private string? Get(string name)
    {
        var i = Array.IndexOf(args, "--" + name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Latency samples in stopwatch ticks, recorded without locks (the recorder must not be the bottleneck); percentiles in milliseconds.</summary>
internal sealed class Latencies
{
    private readonly long[] samples = new long[1 << 21];
    private int count;

    public void Add(long ticks)
    {
        // Each caller claims its own slot. Once the 2,097,152 slots are used, count still rises
        // but samples are dropped, hence the Math.Min in Percentiles.
        var i = Interlocked.Increment(ref count) - 1;
        if (i < samples.Length) samples[i] = ticks;
    }

    public void Clear() => Volatile.Write(ref count, 0);

    /// <summary>The delay below which that share of the samples fall, in ms.</summary>
    public double Quantile(double q)
    {
        var n = Math.Min(Volatile.Read(ref count), samples.Length);
        if (n == 0) return double.NaN;
        var sorted = samples.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(n - 1, (int)(n * q))] * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    public (double P50, double P99, double Max) Percentiles()
    {
        var n = Math.Min(Volatile.Read(ref count), samples.Length);
        if (n == 0) return (double.NaN, double.NaN, double.NaN);
        var sorted = samples.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        double Ms(long t) => t * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        // With 10 samples, P50 is index 5 and P99 index 9.
        return (Ms(sorted[n / 2]), Ms(sorted[Math.Min(n - 1, (int)(n * 0.99))]), Ms(sorted[^1]));
    }
}
