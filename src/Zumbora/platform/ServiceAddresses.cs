namespace Zumbora.Platform;

/// <summary>
/// The services' processes a client may reach (several processes of one cluster), in the order given. Calls go to
/// the current one; a call that could not reach it moves every later call to the next.
/// </summary>
public sealed class ServiceAddresses
{
    private readonly string[] all;
    private int current;

    /// <param name="list">One address, or several separated by commas, for example http://10.0.0.11:5080,http://10.0.0.12:5080.</param>
    public ServiceAddresses(string list)
    {
        all = Split(list);
        if (all.Length == 0) throw new ArgumentException("no services address given", nameof(list));
    }

    /// <summary>The addresses of a comma-separated list, without a trailing slash.</summary>
    public static string[] Split(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(a => a.TrimEnd('/')).ToArray();

    public int Count => all.Length;

    public IReadOnlyList<string> All => all;

    public string Current => all[Volatile.Read(ref current)];

    /// <summary>The address could not be reached: later calls go to the next one (unless another call moved on already).</summary>
    public void Failed(string address)
    {
        int i = Volatile.Read(ref current);
        if (all[i] == address) Interlocked.CompareExchange(ref current, (i + 1) % all.Length, i);
    }
}
