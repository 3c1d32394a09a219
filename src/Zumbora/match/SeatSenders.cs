using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Who may speak for a seat in a room: only the device whose nickname is that seat's id. Bot seats are played
/// from the shared script on every device, so no event may drive them. The service stamps each event's sender,
/// so the sender's nickname is the one thing about an event a peer cannot make up.
/// </summary>
public static class SeatSenders
{
    /// <summary>
    /// True when the event may be applied: its sender plays the seat it names (50, 51, 172) or its id is the
    /// sender's own nickname (175, 176, 178). Other codes, and contents that name nothing, are left to their handlers.
    /// </summary>
    public static bool Accepts(RoomEvent e)
    {
        switch (e.Code)
        {
            case (int)EnumGame.DiceRoll:
            case (int)EnumGame.PawnMove:
            {
                if (e.CustomData is not string text) return true;
                var parts = text.Split(';');
                if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int seat)) return true;
                return PlaysSeat(e, seat);
            }
            case (int)EnumRoom.NextPlayerTurn:
                return e.CustomData is not int turnSeat || PlaysSeat(e, turnSeat);
            case (int)EnumRoom.SendChatMessage:
            case (int)EnumRoom.SendChatEmojiMessage:
            {
                if (e.CustomData is not string text) return true;
                int cut = text.LastIndexOf(';');
                return cut < 0 || IsSender(e, text[(cut + 1)..]);
            }
            case (int)EnumRoom.FinishedGame:
                // a bot's finish is for the room's record of places; every device plays the bot itself
                if (e.CustomData is string bot && GameManager.Instance.playerObjects.Exists(p => p.isBot && p.id == bot)) return false;
                return e.CustomData is not string id || IsSender(e, id);
            case (int)EnumRoom.AddFriend:
            {
                // the request names its sender first: a request in someone else's name is not theirs to make
                if (e.CustomData is not string request) return true;
                int cut = request.IndexOf(';');
                return IsSender(e, cut < 0 ? request : request[..cut]);
            }
            default:
                return true;
        }
    }

    /// <summary>True when the event comes from the room's master client, the one device that starts the match.</summary>
    public static bool FromMaster(RoomEvent e)
    {
        var room = GameManager.Instance.room.CurrentRoom;
        if (room != null && room.MasterClientId == e.Sender) return true;
        return Refuse(e, "only the room's master client starts the match");
    }

    /// <summary>The nickname of the room player with that actor number, null when none is in the room.</summary>
    public static string? NickNameOf(int actor)
    {
        foreach (var p in GameManager.Instance.room.PlayerList)
            if (p.ActorNumber == actor) return p.NickName;
        return null;
    }

    private static bool PlaysSeat(RoomEvent e, int seat)
    {
        var seats = GameManager.Instance.playerObjects;
        if (seat < 0 || seat >= seats.Count) return true;
        var target = seats[seat];
        if (target.isBot) return Refuse(e, $"seat {seat} is a bot seat, played from the script on every device");
        string? sender = NickNameOf(e.Sender);
        if (sender == null || !string.Equals(sender, target.id, StringComparison.Ordinal))
            return Refuse(e, $"seat {seat} is not played by the sender");
        return true;
    }

    private static bool IsSender(RoomEvent e, string id)
    {
        string? sender = NickNameOf(e.Sender);
        if (sender != null && string.Equals(sender, id, StringComparison.Ordinal)) return true;
        return Refuse(e, e.Code == (int)EnumRoom.FinishedGame
            ? $"finish of '{id}' ignored: that id is not the sender's"
            : $"'{id}' is not the sender's id");
    }

    private static bool Refuse(RoomEvent e, string why)
    {
        Log.Warning($"room event {e.Code} from player {e.Sender} dropped: {why}");
        return false;
    }
}
