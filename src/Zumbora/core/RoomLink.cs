using System.Globalization;

namespace Zumbora;

/// <summary>The one way the board and the match screen raise room events.</summary>
public static class RoomLink
{
    public static void Raise(IRoomMessage message) => Raise(message.Code, message.Content);

    private static void Raise(byte code, object? content)
    {
        // a failed send (no room, as in matches on this device) is ignored
        try { GameManager.Instance.room.RaiseEvent(code, content); }
        catch (Exception e) { Zumbora.Engine.Log.Warning($"room event {code} not sent: {e.Message}"); }
    }
}

/// <summary>Texts exchanged with other devices: decimal numbers joined by ";".</summary>
public static class Invariant
{
    public static string Join(params int[] values) => string.Join(";", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Splits an event content into exactly <paramref name="count"/> plain decimal numbers.</summary>
    public static bool TryParse(object? content, int count, out int[] values) => Zumbora.Protocol.WireText.TryInts(content, count, out values);
}
