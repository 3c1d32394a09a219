using System.Globalization;
using Zumbora.Engine;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;

namespace Zumbora;

/// <summary>
/// A match this device shows and does not play: the match screen with every seat remote. It sits down at a board
/// (the room's, or the first of a recorded match) and follows the match's room events as they come, through the
/// same router, board and seat panels as a match played here; it sends nothing (no roll, move, turn end, finish,
/// chat or board). A friend's match watched live in its room, or a stored match played back from its events.
/// </summary>
public sealed class WatchMatch
{
    /// <summary>The line across the top of a watched match.</summary>
    public const string Banner = "Watching";

    /// <summary>
    /// Where the match stands: its seats in seat order (ids and names), mode, type, prizes, each seat's pawns and
    /// place, the turns started and the seat whose turn comes next. A new match is turn 0 with every pawn at home.
    /// </summary>
    public required BoardSnapshot Board { get; init; }

    /// <summary>The room's bot script ("bt"): the bot seats are played from it here, as on every device of the room.</summary>
    public string BotScript { get; init; } = "";

    /// <summary>The room's name: every device of the room draws a bot seat's picture from it alike.</summary>
    public string RoomName { get; init; } = "";

    /// <summary>
    /// The seat id (profile id) of each sender, by actor number, of the events to come. Null for a live room, whose
    /// player list says it; a recorded match names them here.
    /// </summary>
    public IReadOnlyDictionary<int, string>? Senders { get; init; }

    /// <summary>Watched live in a room: leaving leaves the room. A recorded match has no room.</summary>
    public bool Live { get; init; }

    /// <summary>Seconds the results stay up before the watcher goes back by itself; negative: until the viewer leaves.</summary>
    public float BackAfterEnd { get; init; } = 10f;

    /// <summary>The way out (LEAVE, the results' Leave, the end): where it goes; null is the menu.</summary>
    public Action? Leave { get; init; }

    /// <summary>The nickname of the sender of an event by its actor number; null when none is known.</summary>
    public string? SenderOf(int actor) => Senders != null && Senders.TryGetValue(actor, out var id) ? id : null;

    private sealed class Holder { public WatchMatch? Pending; }

    /// <summary>The watch the next match screen opens with; the screen's builder takes it.</summary>
    internal static WatchMatch? TakePending()
    {
        var holder = EngineContext.CurrentOrNull?.FindSingle<Holder>();
        var pending = holder?.Pending;
        if (holder != null) holder.Pending = null;
        return pending;
    }

    /// <summary>
    /// Opens the match screen watch-only at <paramref name="watch"/>'s board (at the end of this frame). The events
    /// then go in as the room would deliver them: <c>RoomEventRouter.Instance.Receive(new RoomEvent(code, content,
    /// actor))</c>, and a player leaving as <c>RoomEventRouter.Instance.PlayerLeftRoom(player)</c>. Null when it
    /// opened, else why not.
    /// </summary>
    public static string? Open(WatchMatch watch)
    {
        var board = watch.Board;
        if (board.Seats.Count < 2 || board.Seats.Count > 4) return "a match has two to four seats";
        if (!Enum.TryParse<MyGameType>(board.Type, out var type) || !Enum.TryParse<MyGameMode>(board.Mode, out var mode))
            return "the board names no match type and mode of this game";
        var gm = GameManager.Instance;
        gm.resetAllData();
        gm.type = type;
        gm.mode = mode;
        gm.requiredPlayers = board.Seats.Count;
        gm.roomOwner = false;
        gm.currentBetAmount = board.Bet;
        gm.currentWinningAmount = board.FirstPrize;
        gm.rejoinSecondPrize = board.SecondPrize;
        gm.needToKillOpponentToEnterHome = mode is MyGameMode.Quick or MyGameMode.Master;
        if (watch.BotScript.Length > 0) OnlineManager.ExtractBotScript(gm, watch.BotScript);
        // every seat is somebody else's: the seat list holds them all, and none is this device's
        gm.opponentsIDs = [];
        gm.opponentsNames = [];
        gm.opponentsAvatars = [];
        for (int slot = 0; slot < board.Seats.Count; slot++)
        {
            var seat = board.Seats[slot];
            gm.opponentsIDs.Add(seat.Id);
            gm.opponentsNames.Add(seat.Name);
            gm.opponentsAvatars.Add(OnlineManager.SeatPicture(watch.RoomName, seat.Id, slot));
        }
        // nothing of a match seen before: its digests and dice are not this one's
        RoomDiceRecord.Current.Clear();
        BoardResync.Current.Clear();
        gm.rejoinBoard = board.Write();
        gm.GameScene = GameSceneBuilder.SceneName;
        gm.gameSceneStarted = true;
        EngineContext.Current.Single(() => new Holder()).Pending = watch;
        // whatever screen is up hears nothing more: the events wait for the watched one's seats
        RoomEventRouter.Instance.Restart();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"watching a {board.Seats.Count}-seat {board.Mode} match from its board of turn {board.Turn}{(watch.Live ? " in room " + watch.RoomName : "")}"));
        Scenes.LoadScene(GameSceneBuilder.SceneName);
        return null;
    }

    /// <summary>The board of a match that has not had a turn yet: every pawn at home, the first seat to move next.</summary>
    public static BoardSnapshot NewBoard(IReadOnlyList<(string Id, string Name)> seats, MyGameMode mode, MyGameType type, int firstSeat,
        int firstPrize, int bet)
    {
        var board = new BoardSnapshot
        {
            Turn = 0,
            Current = firstSeat >= 0 && firstSeat < seats.Count ? firstSeat : 0,
            Mode = mode.ToString(),
            Type = type.ToString(),
            FirstPrize = firstPrize,
            Bet = bet,
        };
        foreach (var (id, name) in seats)
            board.Seats.Add(new BoardSnapshot.Seat
            {
                Id = id, Name = name,
                Positions = [-1, -1, -1, -1], Partners = [-1, -1, -1, -1], Leads = new bool[4],
            });
        return board;
    }
}
