using System.Globalization;
using Zumbora.Protocol;

namespace Zumbora.Server.Realtime.Referee;

/// <summary>What the referee wants sent after an event or a request.</summary>
internal enum RefereeTarget
{
    All,
    Seat,
}

/// <summary>
/// The referee of one room's match: it follows the match from the start signal with the rules model, draws the
/// people's dice from a committed seed, applies every roll, move, turn end and finish as the devices do, and
/// refuses what the rules do not allow. It decides; the room grain sends what it says and relays what it lets
/// through. Plain code over <see cref="RefereeState"/>: no grain, no I/O.
/// </summary>
internal sealed class MatchReferee(RefereeSettings settings, TimeProvider time)
{
    public const int DiceRoll = 50, PawnMove = 51, PawnRemove = 52;
    public const int BeginPrivateGame = 171, NextPlayerTurn = 172, StartWithBots = 173, StartGame = 174, FinishedGame = 178, TurnTimedOut = 179, SeatBack = 180;

    /// <summary>Turns lost to the clock in a row, without a pawn moved, after which the devices put a seat out.</summary>
    public const int ClockLossesAllowed = 3;


    public RefereeState State { get; private set; } = new();

    private MatchBoard? board;

    /// <summary>Frames to send once the current call returns, in order.</summary>
    public readonly List<(RefereeTarget Target, int Seat, ServerMessage Message)> Out = [];

    /// <summary>A seat put out of the match by its refusals during the current call, -1 for none.</summary>
    public int PutOut { get; private set; } = -1;

    /// <summary>The content to relay instead of the event's own, set by <see cref="Check"/>; null to relay it as it came.</summary>
    public object? Rewritten { get; private set; }

    public bool Following => State.Following && !State.SteppedAside;

    /// <summary>
    /// The referee stops following the match for good: it reveals its seed, so that the rolls so far can be
    /// checked, and the room keeps the devices' word on finishes from now, as in a room without a referee.
    /// </summary>
    public void StepAside()
    {
        if (!Following || State.Over) return;
        State.SteppedAside = true;
        Reveal();
    }

    /// <summary>
    /// A seat is kept for a player whose connection ended: from now the bot rules play it, here as on every device,
    /// at the point of the match where the devices meet the news (after the events before it). A turn of its under
    /// way is played on from where it stands, or passed when its roll was made.
    /// </summary>
    public void Hold(int seat)
    {
        if (!Following || State.Over || seat < 0 || State.Left[seat] || State.Places.Contains(seat)) return;
        bool played = board!.IsBot(seat);
        State.Kept[seat] = true;
        State.BackFrom[seat] = 0;
        if (played) return;
        board.SetBotPlayed(seat, true);
        if (board.Current == seat)
        {
            if (State.Rolled)
            {
                State.PendingRoll = 0;
                NextTurn();
            }
            else
            {
                PlayBots();
                EndCheck();
            }
        }
        Save();
    }

    /// <summary>
    /// The kept seat's player is back and names the turn from which it plays the seat again. A turn the room has
    /// begun already cannot be it: the room names the next one instead, to every device the sender's included.
    /// </summary>
    private bool Back(int seat, object? content)
    {
        if (seat < 0 || content is not int turn || !State.Kept[seat] || State.Left[seat]) return true;
        int from = Math.Max(turn, State.Turn + 1);
        State.BackFrom[seat] = from;
        if (from != turn) Rewritten = from;
        return true;
    }

    /// <summary>A turn has begun: kept seats whose players named it are theirs again, as on every device.</summary>
    private void EndHolds()
    {
        for (int s = 0; s < State.Seats.Length; s++)
        {
            if (!State.Kept[s] || State.BackFrom[s] <= 0 || State.Turn < State.BackFrom[s]) continue;
            State.Kept[s] = false;
            State.BackFrom[s] = 0;
            board!.SetBotPlayed(s, IsBot(State.Seats[s]));
        }
    }

    /// <summary>Whether a seat's player has a connection to the room now (the room grain tells).</summary>
    public Func<int, bool>? IsConnected;

    public void Restore(RefereeState state)
    {
        State = state;
        _key = null;
        // a room saved before seats were kept has no record of them
        int n = state.Seats.Length;
        if (state.Kept.Length != n) state.Kept = new bool[n];
        if (state.BackFrom.Length != n) state.BackFrom = new int[n];
        board = state.Following && state.Board.Length > 0 ? MatchBoard.Parse(state.Board) : null;
    }

    /// <summary>The seat a user plays in the match, -1 when none (or no match is followed).</summary>
    public int SeatOf(string userId)
    {
        if (!Following) return -1;
        return Array.IndexOf(State.Seats, userId);
    }

    // ---- the start ----------------------------------------------------------------------------------------
    /// <summary>The master declared bots for the free seats.</summary>
    public void BotsDeclared()
    {
        if (!State.Following) State.BotsDeclared = true;
    }

    /// <summary>
    /// The master started the match: the seats are the players in the room now and, in a random room or a private
    /// one whose free seats were given to bots, bots in the free places, all sorted by id as every device sorts them.
    /// </summary>
    public void Start(bool isPrivate, IReadOnlyList<string> people, int maxPlayers, IReadOnlyDictionary<string, object?> properties)
    {
        if (State.Following) return;
        var match = properties.TryGetValue("m", out var m) && m is string text ? text : "";
        var ids = new List<string>(people);
        // a random room's free places are bots; a private room's only when its creator gave them to bots
        if (!isPrivate || State.BotsDeclared)
        {
            int seats = Math.Clamp(maxPlayers, 2, 4);
            // the free places are the bot slots after the people's: slot i of every device holds "_BOT" + i
            for (int slot = people.Count - 1; ids.Count < seats; slot++)
                ids.Add("_BOT" + slot.ToString(CultureInfo.InvariantCulture));
        }
        if (ids.Count < 2) return;
        ids.Sort((a, b) => string.Compare(a, b, CultureInfo.InvariantCulture, CompareOptions.None));
        int n = ids.Count;
        var s = new RefereeState
        {
            Following = true,
            BotsDeclared = State.BotsDeclared,
            Seats = [.. ids],
            // a private room names its variant apart ("md"), a random room's match settings begin with it
            Mode = properties.TryGetValue("md", out var md) && md is string privateMode ? ModeOf(privateMode) : ModeOf(match),
            Match = match,
            FirstSeat = properties.TryGetValue("fp", out var fp) && fp is int first && first >= 0 && first < n ? first : 0,
            BotDice = properties.TryGetValue("bt", out var bt) && bt is string script ? BotScript(script) : [],
            Seed = RoomDice.NewSeed(),
            Shares = Enumerable.Repeat("", n).ToArray(),
            DiceIndex = new int[n],
            NextSix = new int[n],
            Streak = new int[n],
            DiceStarted = new bool[n],
            Refusals = new int[n],
            Left = new bool[n],
            FinishSent = new bool[n],
            Leaving = new bool[n],
            ClockLosses = new int[n],
            Kept = new bool[n],
            BackFrom = new int[n],
        };
        s.Commit = RoomDice.Commit(s.Seed);
        s.StartedAt = Now;
        State = s;
        board = MatchBoard.New(ids.Select(IsBot).ToArray(), s.Mode, s.FirstSeat, s.BotDice);
        State.Turn = 1;
        Out.Add((RefereeTarget.All, -1, new DiceCommitPush { Commit = s.Commit }));
        MarkTurnStart();
        PlayBots();
        Save();
    }

    /// <summary>The rule variant named at the start of the match settings, Classic when none.</summary>
    public static string ModeOf(string match) =>
        match.StartsWith("Master", StringComparison.Ordinal) ? "Master" : match.StartsWith("Quick", StringComparison.Ordinal) ? "Quick" : "Classic";

    /// <summary>The dice part of a bot script as every device unpacks it: the values read before the first that does not parse.</summary>
    public static int[] BotScript(string script)
    {
        int cut = script.IndexOf(';');
        var values = new List<int>(100);
        foreach (var part in (cut < 0 ? script : script[..cut]).Split(','))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) break;
            values.Add(v);
        }
        return [.. values];
    }

    public static bool IsBot(string id) => id.Contains("_BOT", StringComparison.Ordinal);

    // ---- the people's dice --------------------------------------------------------------------------------
    public string? Share(int seat, string share, out string message)
    {
        message = "";
        if (seat < 0) { message = "no match of yours is under way"; return WireCodes.NoMatch; }
        if (!RoomDice.IsShare(share)) { message = "a share is 32 lower-case hex digits"; return WireCodes.InvalidArgument; }
        if (State.SharesClosed || State.Shares[seat].Length > 0) { message = "the dice of this match are already fixed"; return WireCodes.SharesClosed; }
        State.Shares[seat] = share;
        return null;
    }

    /// <summary>
    /// Draws the roll of the seat on turn; null and the roll event in <see cref="Out"/>, or why not. A request
    /// refused here is answered, never counted: asking cannot move a pawn, and an answer still on its way when the
    /// device asks again must not cost it its seat.
    /// </summary>
    public string? Roll(int seat, int actor, out string message)
    {
        message = "";
        if (seat < 0) { message = "no seat of yours plays this match"; return WireCodes.NoMatch; }
        if (State.Over || State.Left[seat]) { message = "this seat is out of the match"; return WireCodes.OutOfMatch; }
        if (board!.Current != seat && !(CatchUpSilentSeat(seat) && board.Current == seat))
        {
            message = $"it is seat {board.Current}'s turn";
            return WireCodes.NotYourTurn;
        }
        if (State.PendingRoll != 0 || !board.RollDue)
        {
            message = State.PendingRoll != 0 ? "a move with the rolled value is due" : "no roll is due";
            return WireCodes.RollNotDue;
        }
        if (!State.SharesClosed && !SharesIn() && Elapsed(State.StartedAt) < settings.ShareSeconds)
        {
            // the first roll waits a moment for every person's share, so that nobody's is left out
            message = "the dice wait for every player's share; ask again";
            return WireCodes.DiceNotReady;
        }
        State.SharesClosed = true;
        var dice = new SeatDice
        {
            Index = State.DiceIndex[seat],
            NextSix = State.NextSix[seat],
            Streak = State.Streak[seat],
            Started = State.DiceStarted[seat],
        };
        _key ??= RoomDice.Key(State.Seed, State.Shares);
        int value = RoomDice.Draw(ref dice, _key, State.Rolls++);
        State.DiceIndex[seat] = dice.Index;
        State.NextSix[seat] = dice.NextSix;
        State.Streak[seat] = dice.Streak;
        State.DiceStarted[seat] = dice.Started;
        Out.Add((RefereeTarget.All, -1, new EventPush
        {
            Code = DiceRoll,
            Content = value.ToString(CultureInfo.InvariantCulture) + ";" + seat.ToString(CultureInfo.InvariantCulture),
            Sender = actor,
        }));
        board.Rolled(value);
        State.Rolled = true;
        if (board.MoveDue)
        {
            State.PendingRoll = value;
            State.RolledAt = Now;
        }
        else State.RolledAt = Now;
        Save();
        return null;
    }

    private byte[]? _key;

    private bool SharesIn()
    {
        for (int s = 0; s < State.Seats.Length; s++)
            if (!IsBot(State.Seats[s]) && !State.Left[s] && State.Shares[s].Length == 0) return false;
        return true;
    }

    // ---- the devices' events ------------------------------------------------------------------------------
    /// <summary>
    /// An event a device raised: true when it may be relayed. A refused event goes to nobody; its sender
    /// hears why (in <see cref="Out"/>).
    /// </summary>
    public bool Check(int seat, int code, object? content)
    {
        PutOut = -1;
        Rewritten = null;
        if (!Following) return true;
        // once the match is over only its last finish and turn ends are still on their way
        if (State.Over && code is not (DiceRoll or PawnMove or PawnRemove or FinishedGame)) return true;
        switch (code)
        {
            case DiceRoll:
                // the room draws the people's dice: a value from a device is never a roll
                if (seat >= 0) Refuse(seat, code, WireCodes.DiceFromDevice, "the room draws the dice; ask it for a roll");
                return false;
            case PawnMove:
                return Move(seat, content);
            case PawnRemove:
                // no device sends it: a pawn goes home by a capture the room plays itself
                if (seat >= 0) Refuse(seat, code, WireCodes.IllegalMove, "pawns are sent home by captures only");
                return false;
            case NextPlayerTurn:
                return Pass(seat, content);
            case FinishedGame:
                return Finish(seat, content);
            case TurnTimedOut:
                // the seat's device says its ring ran out: its end of turn follows, and counts as lost to the clock
                if (seat >= 0 && board!.Current == seat && content is int timed && timed == seat) State.ByClock = true;
                return true;
            case SeatBack:
                return Back(seat, content);
            default:
                return true;
        }
    }

    private bool Move(int seat, object? content)
    {
        string message = "";
        if (!CheckTurn(seat, out _, ref message, PawnMove)) return false;
        if (!WireText.TryInts(content, 3, out var v) || v[1] != seat)
            return Refused(seat, PawnMove, WireCodes.InvalidArgument, "a move is pawn;seat;steps of the sender's seat");
        if (State.PendingRoll == 0)
            return Refused(seat, PawnMove, WireCodes.IllegalMove, "no roll waits for a move");
        if (v[2] != State.PendingRoll)
            return Refused(seat, PawnMove, WireCodes.IllegalMove, $"the roll was {State.PendingRoll}, not {v[2]}");
        if (!board!.CanMove(v[0], v[2]))
            return Refused(seat, PawnMove, WireCodes.IllegalMove, $"pawn {v[0]} cannot move {v[2]}");
        board.Move(v[0], v[2]);
        State.Moved = true;
        State.PendingRoll = 0;
        State.RolledAt = Now;
        // the board is the record: the place is the room's from the move that brought the last pawn home
        if (board.Finished(seat)) Place(seat);
        Save();
        return true;
    }

    private bool Pass(int seat, object? content)
    {
        string message = "";
        if (content is not int named || named != seat)
            return seat < 0 || Refused(seat, NextPlayerTurn, WireCodes.InvalidArgument, "a turn's end names the sender's seat");
        // a seat that finished passes the turn it finished in
        if (!CheckTurn(seat, out _, ref message, NextPlayerTurn)) return false;
        bool due = !board!.Finished(seat) && (State.PendingRoll != 0 || board.RollDue);
        if (due && Elapsed(State.RolledAt) < settings.PassSeconds)
            return Refused(seat, NextPlayerTurn, WireCodes.MoveDue, State.PendingRoll != 0 ? "a move is due" : "a roll is due");
        State.PendingRoll = 0;
        // as on the devices: the turn passes, then a seat that lost it to the clock once too often is out
        bool byClock = State.ByClock || due;
        bool moved = State.Moved;
        NextTurn(() =>
        {
            if (moved) State.ClockLosses[seat] = 0;
            else if (byClock) State.ClockLosses[seat]++;
            if (State.ClockLosses[seat] < ClockLossesAllowed) return;
            State.ClockLosses[seat] = 0;
            TakeOut(seat);
        });
        return true;
    }

    private bool Finish(int seat, object? content)
    {
        if (seat < 0) return false;
        // the master's device tells the room of the bots' finishes too: the room played them itself
        if (content is string botId && IsBot(botId) && Array.IndexOf(State.Seats, botId) is var bot && bot >= 0 && seat >= 0)
            return board!.Finished(bot) || Refused(seat, FinishedGame, WireCodes.NotFinished, "that bot's pawns are not home");
        // and of a kept seat's, which it plays by the bot rules as every device does: the room's board has the
        // place already (the word of a device that counted otherwise goes no further, and costs it nothing)
        if (content is string keptId && keptId != State.Seats[seat] && Array.IndexOf(State.Seats, keptId) is var kept && kept >= 0
            && (State.Kept[kept] || State.Places.Contains(kept)))
            return State.Places.Contains(kept);
        if (content is not string id || id != State.Seats[seat])
            return Refused(seat, FinishedGame, WireCodes.InvalidArgument, "a finish names the sender's own id");
        // the last seat still playing takes the last place, and says so like a finisher
        bool LastPlace() => State.Over && State.Places.Count > 0 && State.Places[^1] == seat && !board!.Finished(seat);
        // the devices may have taken a silent seat out first, leaving this one alone
        bool lastPlace = LastPlace() || (!board!.Finished(seat) && !State.Over && CatchUpSilentSeat(seat) && LastPlace());
        if (!board!.Finished(seat) && !lastPlace) return Refused(seat, FinishedGame, WireCodes.NotFinished, "this seat's pawns are not home");
        if (State.FinishSent[seat]) return Refused(seat, FinishedGame, WireCodes.AlreadyFinished, "this seat has told its finish");
        State.FinishSent[seat] = true;
        return true;
    }

    /// <summary>
    /// A player left the room. Its seat goes out of play at once when it is on turn or has finished, or when no
    /// other person plays on (seats the bot rules play do not count); otherwise at the start of its next turn. The
    /// devices are told which, and from which turn, so that each meets it at the same point of the match. True
    /// when the seat went out at once.
    /// </summary>
    public bool Leave(int seat)
    {
        if (!Following || State.Over || seat < 0 || State.Left[seat]) return false;
        int othersPlaying = 0;
        for (int s = 0; s < State.Seats.Length; s++)
            if (s != seat && !board!.IsBot(s) && !State.Left[s] && !State.Places.Contains(s)) othersPlaying++;
        if (board!.Current == seat || State.Places.Contains(seat) || othersPlaying < 2)
        {
            TakeOut(seat);
            Save();
            return true;
        }
        State.Leaving[seat] = true;
        return false;
    }

    /// <summary>The seat goes out of play now: its pawns to the yard, the turn on when it was its, then the end check.</summary>
    private void TakeOut(int seat)
    {
        if (State.Left[seat]) return;
        State.Left[seat] = true;
        State.Leaving[seat] = false;
        if (State.Places.Contains(seat)) { EndCheck(); return; }
        bool wasOnTurn = board!.Current == seat;
        board.Leave(seat);
        if (wasOnTurn && board.Active > 1)
        {
            State.PendingRoll = 0;
            NextTurn();
        }
        else EndCheck();
    }

    /// <summary>
    /// The seat on turn has been silent past its ring and the grace while another seat speaks: the devices have
    /// taken it out, and so does the room. False when the seat on turn is not that silent.
    /// </summary>
    private bool CatchUpSilentSeat(int speaker)
    {
        int current = board!.Current;
        // only the seat that comes next can tell that the one before it has gone silent
        // (a seat the bot rules play speaks for nobody: its turns are the room's)
        if (current == speaker || board.Next != speaker || board.IsBot(speaker) || IsBot(State.Seats[current]) || State.Left[current]) return false;
        // a seat whose connection is gone is silent for good; a connected one only after its ring and the grace
        if (IsConnected?.Invoke(current) != false && Elapsed(State.RolledAt) < settings.PassSeconds + settings.SilenceSeconds) return false;
        TakeOut(current);
        return true;
    }

    // ---- the course of the match --------------------------------------------------------------------------
    private bool CheckTurn(int seat, out string? refused, ref string message, int code = DiceRoll)
    {
        refused = null;
        if (seat < 0) { message = "no seat of yours plays this match"; refused = WireCodes.NoMatch; return false; }
        if ((State.Over && code != NextPlayerTurn) || State.Left[seat]) { message = "this seat is out of the match"; refused = WireCodes.OutOfMatch; return false; }
        if (board!.Current == seat && !board.Finished(seat)) return true;
        // the seat on turn finished with this move: its finish and its turn's end are what comes next
        if (board.Current == seat && code is NextPlayerTurn) return true;
        if (CatchUpSilentSeat(seat) && board.Current == seat && !board.Finished(seat)) return true;
        message = $"it is seat {board.Current}'s turn";
        refused = Refuse(seat, code, WireCodes.NotYourTurn, message);
        return false;
    }

    /// <summary>
    /// The turn passes to the next seat in play, as on the devices: a seat that left goes out where its turn
    /// would begin, the turn starts (its digest goes out), <paramref name="afterStart"/> runs, then bots play.
    /// </summary>
    private void NextTurn(Action? afterStart = null)
    {
        board!.Pass();
        BeginTurn();
        afterStart?.Invoke();
        PlayBots();
        EndCheck();
    }

    /// <summary>
    /// The seat now on turn begins it, as on the devices: a seat that left goes out of play where its turn would
    /// begin, the turn is counted (its digest goes out), and kept seats whose players named this turn are theirs again.
    /// </summary>
    private void BeginTurn()
    {
        while (State.Leaving[board!.Current] && board.Active > 1)
        {
            int leaver = board.Current;
            State.Leaving[leaver] = false;
            State.Left[leaver] = true;
            board.Leave(leaver);
            if (board.Active > 1) board.Pass();
        }
        State.RolledAt = Now;
        State.ByClock = false;
        State.Moved = false;
        State.Rolled = false;
        if (board.Active > 1)
        {
            State.Turn++;
            Out.Add((RefereeTarget.All, -1, new DigestPush { Turn = State.Turn - 1, Digest = board.DigestHex }));
            EndHolds();
        }
        MarkTurnStart();
    }

    private void MarkTurnStart()
    {
        State.TurnStartBoard = board!.ToText();
        State.TurnStartPlaces = State.Places.Count;
    }

    /// <summary>Seats the bot rules play (bots, kept seats) play from the script, as on every device, until a person's turn or the end.</summary>
    private void PlayBots()
    {
        // a bot turn ends by the third six at the latest: the bound only keeps a broken board from holding the room
        for (int rolls = 0; rolls < 100_000 && !State.Over && board!.Active > 1 && board.IsBot(board.Current); rolls++)
        {
            int bot = board.Current;
            // a bot's extra roll keeps its turn
            if (!board.PlayBotRoll(out bool finished)) continue;
            if (finished) Place(bot);
            if (State.Over || board.Active <= 1) break;
            BeginTurn();
        }
        State.RolledAt = Now;
    }

    private void Place(int seat)
    {
        if (State.Places.Contains(seat)) return;
        State.Places.Add(seat);
        board!.SetFinished(seat);
        EndCheck();
    }

    /// <summary>At most one seat still plays: it takes the last place, and the room reveals its seed.</summary>
    private void EndCheck()
    {
        if (State.Over || board!.Active > 1) return;
        for (int s = 0; s < State.Seats.Length; s++)
            if (!State.Left[s] && !State.Places.Contains(s)) State.Places.Add(s);
        State.Over = true;
        Reveal();
    }

    /// <summary>Reveals the dice seed, once: at the end, or when the room closes with the match under way.</summary>
    public void Reveal()
    {
        if (!State.Following || State.Revealed) return;
        State.Revealed = true;
        Out.Add((RefereeTarget.All, -1, new DiceRevealPush { Seed = State.Seed, Shares = [.. State.Shares] }));
    }

    /// <summary>
    /// The board a player who comes back sits down at: the room's own as the turn now under way began (the events
    /// of that turn follow it), in the form the devices report theirs. What the room does not hold (names, the
    /// match's kind and prizes) comes from a device's report; null without one, or when no match is followed.
    /// </summary>
    public string? RejoinBoard(string? reported)
    {
        if (!Following || State.Over || State.TurnStartBoard.Length == 0 || BoardSnapshot.Read(reported) is not { } template) return null;
        var start = MatchBoard.Parse(State.TurnStartBoard).Rules;
        var board = new BoardSnapshot
        {
            Turn = State.Turn - 1,
            Current = start.SeatOnTurn,
            BotCounter = start.BotCounter,
            Mode = template.Mode,
            Type = template.Type,
            FirstPrize = template.FirstPrize,
            SecondPrize = template.SecondPrize,
            Bet = template.Bet,
        };
        for (int k = 0; k < State.Seats.Length; k++)
        {
            if (template.Seats.Find(t => t.Id == State.Seats[k]) is not { } named) return null;
            int place = State.Places.IndexOf(k);
            var seat = new BoardSnapshot.Seat
            {
                Id = State.Seats[k],
                Name = named.Name,
                Active = start.InPlay(k),
                Place = place >= 0 && place < State.TurnStartPlaces ? place + 1 : 0,
                CanEnterHome = start.CanEnterHome(k),
                FinishedPawns = start.FinishedPawns(k),
                Positions = new int[Zumbora.Rules.Board.PawnsPerSeat],
                Partners = new int[Zumbora.Rules.Board.PawnsPerSeat],
                Leads = new bool[Zumbora.Rules.Board.PawnsPerSeat],
            };
            for (int p = 0; p < Zumbora.Rules.Board.PawnsPerSeat; p++)
            {
                seat.Positions[p] = start.Position(k, p);
                seat.Partners[p] = start.Partner(k, p);
                seat.Leads[p] = start.Leads(k, p);
            }
            board.Seats.Add(seat);
        }
        return board.Write();
    }

    /// <summary>
    /// A device asks for the board: while the person on turn is silent past its ring and the grace, that is how a
    /// device makes sure before it drops the seat for its silence (a device out of step asks too).
    /// </summary>
    public void BoardAsked()
    {
        if (!Following || State.Over || board!.IsBot(board.Current) || State.Left[board.Current]) return;
        if (Elapsed(State.RolledAt) >= settings.PassSeconds + settings.SilenceSeconds) State.SilenceAsked = State.Turn;
    }

    /// <summary>
    /// The seat's connection ended while it is out of play here (the room took it out for its silence), or on turn
    /// with a device that may have dropped it for its silence already: keeping it for its player would have the
    /// room play a seat the devices no longer play, so it leaves.
    /// </summary>
    public bool LeavesWhenDropped(int seat) =>
        Following && !State.Over && seat >= 0 && (IsOut(seat) || (board!.Current == seat && State.SilenceAsked == State.Turn));

    /// <summary>The seat is out of the match (it left, or was put out).</summary>
    public bool IsOut(int seat) => seat >= 0 && seat < State.Left.Length && State.Left[seat];

    /// <summary>The board's text, for a device whose own went out of step.</summary>
    public string? BoardText => Following ? board!.ToText() + "|turn=" + State.Turn.ToString(CultureInfo.InvariantCulture) : null;

    private bool Refused(int seat, int code, string why, string message)
    {
        Refuse(seat, code, why, message);
        return false;
    }

    private string Refuse(int seat, int code, string why, string message)
    {
        if (seat < 0) return why;
        int count = ++State.Refusals[seat];
        Out.Add((RefereeTarget.Seat, seat, new RefusedPush { Event = code, Code = why, Message = message, Count = count }));
        if (count >= settings.MaxRefusals && !State.Left[seat] && !State.Over)
        {
            PutOut = seat;
            Out.Add((RefereeTarget.Seat, seat, new RefusedPush
            {
                Event = code,
                Code = WireCodes.OutOfMatch,
                Message = $"{count} refused events: this seat is out of the match",
                Count = count,
            }));
        }
        return why;
    }

    private long Now => time.GetUtcNow().UtcTicks;

    private double Elapsed(long since) => since == 0 ? double.MaxValue : TimeSpan.FromTicks(Now - since).TotalSeconds;

    private void Save() => State.Board = board?.ToText() ?? "";
}

/// <summary>The referee's settings (section "Realtime:Referee").</summary>
public sealed class RefereeSettings
{
    /// <summary>Refused events after which a seat is out of its match as a leaver.</summary>
    public int MaxRefusals { get; set; } = 3;
    /// <summary>
    /// A turn's end while a roll or a move is due is the turn timer's (20 s on the device, standing still while the
    /// dice rolls and pawns walk): accepted only after this long since the roll was due.
    /// </summary>
    public double PassSeconds { get; set; } = 18;
    /// <summary>Seconds past the ring after which the devices take a silent seat out, and so does the room when another seat speaks.</summary>
    public double SilenceSeconds { get; set; } = 5;
    /// <summary>The first roll waits this long at most for every person's share of the dice.</summary>
    public double ShareSeconds { get; set; } = 5;
}
