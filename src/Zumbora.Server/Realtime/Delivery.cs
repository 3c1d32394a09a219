namespace Zumbora.Server.Realtime;

/// <summary>
/// A silo killed a moment ago still counts as alive until the cluster declares it dead (a few seconds, more on a busy
/// machine): a grain call that then cannot be sent, because it would pass through that silo, is sent again rather than
/// failing its caller. A refused send never arrived, so sending again repeats nothing.
/// </summary>
public static class Delivery
{
    /// <summary>Longer than a dead silo's declaration takes under load; past it the call fails as it would have.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static async Task UntilDelivered(Func<Task> call, TimeProvider time, ILogger logger, CancellationToken ct)
    {
        var since = time.GetTimestamp();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await call();
                return;
            }
            catch (Orleans.Runtime.OrleansMessageRejectionException e) when (time.GetElapsedTime(since) < Patience)
            {
                logger.LogDebug("realtime: a call was refused ({Reason}), trying again", FirstSentence(e.Message));
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(500 * attempt, 2000)), time, ct);
            }
        }
    }

    public static async Task<T> UntilDelivered<T>(Func<Task<T>> call, TimeProvider time, ILogger logger, CancellationToken ct)
    {
        T result = default!;
        await UntilDelivered(async () => { result = await call(); }, time, logger, ct);
        return result;
    }

    private static string FirstSentence(string text)
    {
        var i = text.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? text : text[..i];
    }
}
