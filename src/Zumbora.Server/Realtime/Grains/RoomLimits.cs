using System.Text;

namespace Zumbora.Server.Realtime.Grains;

/// <summary>What one room may hold: a joiner gets all its properties in one reply, and the lobby its listed share.</summary>
internal static class RoomLimits
{
    public static bool Fits(IReadOnlyDictionary<string, object?> all, RealtimeOptions options)
    {
        if (all.Count > options.MaxRoomProperties) return false;
        long bytes = 0;
        foreach (var (key, value) in all)
            bytes += Encoding.UTF8.GetByteCount(key) + (value is string s ? Encoding.UTF8.GetByteCount(s) : sizeof(int));
        return bytes <= options.MaxRoomPropertyBytes;
    }

    public static string Describe(RealtimeOptions options) =>
        $"a room holds at most {options.MaxRoomProperties} properties of {options.MaxRoomPropertyBytes} bytes in all";
}
