namespace Zumbora.Server;

/// <summary>
/// At most so many log lines a second for something outsiders can cause at will; the lines not written are counted
/// and the next line written says how many.
/// </summary>
public sealed class LogBudget(int perSecond)
{
    private readonly Lock gate = new();
    private long second;
    private int written;
    private long unwritten;

    /// <summary>True when this line may be written; <paramref name="skipped"/> is how many were not since the last one.</summary>
    public bool Take(out long skipped)
    {
        var now = Environment.TickCount64 / 1000;
        lock (gate)
        {
            if (now != second)
            {
                second = now;
                written = 0;
            }
            if (written >= perSecond)
            {
                unwritten++;
                skipped = 0;
                return false;
            }
            written++;
            skipped = unwritten;
            unwritten = 0;
            return true;
        }
    }
}
