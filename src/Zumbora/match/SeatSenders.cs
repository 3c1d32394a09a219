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
    /// True when the event may be applied: its sender plays the seat it names (a roll, a move, a turn's end) or the
    /// id it carries is the sender's own nickname (chat, emoji, a finish, a friend request). Other kinds name nobody.
    /// </summary>
    public static bool Accepts(IRoomMessage message, int sender) => message switch
    {
        DiceRoll roll => PlaysSeat(message, sender, roll.Seat),
        PawnMove move => PlaysSeat(message, sender, move.Seat),
        NextPlayerTurn next => PlaysSeat(message, sender, next.Seat),
        TurnTimedOut timedOut => PlaysSeat(message, sender, timedOut.Seat),
        ChatMessage chat => IsSender(message, sender, chat.Sender),
        ChatEmoji emoji => IsSender(message, sender, emoji.Sender),
        // a bot's finish is for the room's record of places, from the master client; every device plays the bot itself
        PlayerFinished bot when GameManager.Instance.playerObjects.Exists(p => p.isBot && p.id == bot.Id) =>
            GameManager.Instance.room.CurrentRoom?.MasterClientId != sender && Refuse(message.Code, sender, $"finish of '{bot.Id}' ignored: only the master client reports a bot's"),
        PlayerFinished finished => IsSender(message, sender, finished.Id),
        // the request names its sender first: a request in someone else's name is not theirs to make
        FriendRequest request => IsSender(message, sender, request.RequesterId),
        _ => true,
    };

    /// <summary>True when the event comes from the room's master client, the one device that starts the match.</summary>
    public static bool FromMaster(IRoomMessage m, int sender)
    {
        var room = GameManager.Instance.room.CurrentRoom;
        if (room != null && room.MasterClientId == sender) return true;
        return Refuse(m.Code, sender, "only the room's master client starts the match");
    }

    /// <summary>The nickname of the room player with that actor number, null when none is in the room.</summary>
    public static string? NickNameOf(int actor)
    {
        // a recorded match names its senders itself
        if (GameSceneBuilder.Last?.Gui is { Watch: { } watch } && watch.SenderOf(actor) is { } recorded) return recorded;
        foreach (var p in GameManager.Instance.room.PlayerList)
            if (p.ActorNumber == actor) return p.NickName;
        return null;
    }

    private static bool PlaysSeat(IRoomMessage m, int actor, int seat)
    {
        var seats = GameManager.Instance.playerObjects;
        if (seat < 0 || seat >= seats.Count) return true;
        var target = seats[seat];
        if (target.isBot) return Refuse(m.Code, actor, $"seat {seat} is a bot seat, played from the script on every device");
        string? sender = NickNameOf(actor);
        if (sender == null || !string.Equals(sender, target.id, StringComparison.Ordinal))
            return Refuse(m.Code, actor, $"seat {seat} is not played by the sender");
        return true;
    }

    private static bool IsSender(IRoomMessage m, int actor, string id)
    {
        string? sender = NickNameOf(actor);
        if (sender != null && string.Equals(sender, id, StringComparison.Ordinal)) return true;
        return Refuse(m.Code, actor, m is PlayerFinished
            ? $"finish of '{id}' ignored: that id is not the sender's"
            : $"'{id}' is not the sender's id");
    }

    private static bool Refuse(int code, int actor, string why)
    {
        Log.Warning($"room event {code} from player {actor} dropped: {why}");
        return false;
    }
}
