using System.Globalization;
using Zumbora.Engine;
using Zumbora.Rules;

namespace Zumbora;

/// <summary>
/// Keeps this device's board in step with the room's referee: the room sends its digest after every turn, this
/// device logs its own; when they differ, the device takes the room's board at the start of a turn and redraws it.
/// </summary>
public sealed class BoardResync
{
    private readonly Dictionary<int, string> _room = new();
    private readonly Dictionary<int, string> _mine = new();
    private int _outOfStepAt = -1;
    private bool _asking;

    public static BoardResync Current => EngineContext.Current.Single(() => new BoardResync());

    /// <summary>Boards taken from the room in this match.</summary>
    public int Resyncs { get; private set; }

    /// <summary>A new match.</summary>
    public void Clear()
    {
        _room.Clear();
        _mine.Clear();
        _outOfStepAt = -1;
        _asking = false;
        Resyncs = 0;
    }

    /// <summary>The room's digest once turn <paramref name="turn"/> has ended.</summary>
    public void RoomDigest(int turn, string digest)
    {
        _room[turn] = digest;
        Compare(turn);
    }

    /// <summary>This device's digest once turn <paramref name="turn"/> has ended (the next turn is starting).</summary>
    public void Mine(int turn, string digest)
    {
        _mine[turn] = digest;
        Compare(turn);
        // out of step earlier, and the room's board was not one to take then: a turn starts, so try again
        if (_outOfStepAt >= 0) Ask();
    }

    private void Compare(int turn)
    {
        if (_outOfStepAt >= 0 || !_room.TryGetValue(turn, out var room) || !_mine.TryGetValue(turn, out var mine) || room == mine) return;
        _outOfStepAt = turn;
        Log.Warning($"board: out of step with the room after turn {turn} (room {room}, here {mine})");
        Ask();
    }

    private void Ask()
    {
        if (_asking || GameManager.Instance.room.Referee is not { } referee) return;
        _asking = true;
        if (!referee.RequestBoard(Take)) _asking = false;
    }

    /// <summary>Whether the room's board text marks the seat as played by the bot rules (a bot, or a seat kept for its player).</summary>
    public static bool PlayedByBotRules(string text, int seat)
    {
        var parts = text.Split('|');
        return parts.Length >= 3 && seat >= 0 && seat < parts[1].Length && parts[1][seat] == 'b';
    }

    /// <summary>The turn the room's board text names ("…|turn=T"), null when it names none.</summary>
    public static int? TurnOf(string text)
    {
        int at = text.LastIndexOf("|turn=", StringComparison.Ordinal);
        return at >= 0 && int.TryParse(text.AsSpan(at + 6), NumberStyles.None, CultureInfo.InvariantCulture, out int turn) ? turn : null;
    }

    // the room's answer: "<board>|<seats and what is due>|turn=T"
    private void Take(string? text, string why)
    {
        _asking = false;
        if (text == null) { Log.Warning("board: the room gave no board: " + why); return; }
        if (GameManager.Instance.miniGame is not LudoGameController board || board.gUIController is not { } turns) return;
        int cut = text.IndexOf('|');
        if (cut < 0 || TurnOf(text) is not { } turn) return;
        // the room's board is taken at a turn this device stands at, between moves; else at the next turn's start
        if (turn != turns.TurnsStarted || board.Busy) return;
        var state = new BoardState(GameMode.Classic, 2);
        if (!BoardText.TryRead(text[..cut], ref state)) { Log.Warning("board: the room's board did not read"); return; }
        board.TakeBoard(state);
        _outOfStepAt = -1;
        Resyncs++;
        Log.Warning($"board: resync: took the room's board at turn {turn} (digest {BoardDigest.Hex(state.Digest())})");
    }
}
