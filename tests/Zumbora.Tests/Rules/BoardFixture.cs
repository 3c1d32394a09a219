using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Rules;

/// <summary>
/// A real match scene on a headless host with a small, hand-placed board. Seats are named by their index in the
/// sorted seat list; <see cref="Me"/> is the local seat. The first turn is the local seat's unless told otherwise,
/// so nothing moves until the test acts.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public MatchSceneObjects Scene { get; private set; } = null!;
    public GameManager GM { get; private set; } = null!;
    public int Me => Scene.Gui.myIndex;
    public LudoGameController Board => Scene.Board;
    public GameGUIController Gui => Scene.Gui;

    public enum Kind { VsComputer, Online, SharedDevice }

    private BoardFixture(int seed) => Host = new HeadlessHost(new HostOptions { Name = "rules", Seed = seed });

    /// <param name="first">the seat that starts, by its place after the local seat (0 = the local seat)</param>
    public static BoardFixture Start(MyGameMode mode, int players = 4, Kind kind = Kind.VsComputer, string? botScript = null,
        int first = 0, string[]? opponentIds = null, int seed = 1)
    {
        var f = new BoardFixture(seed);
        f.Host.Run(() =>
        {
            var gm = f.GM = GameManager.Instance;
            gm.mode = mode;
            gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            gm.requiredPlayers = players;
            gm.userID = "Me";
            gm.nameMy = "Me";
            gm.isLocalMultiplayer = kind != Kind.Online;
            gm.offlineMode = kind == Kind.VsComputer;
            gm.isPlayingWithComputer = kind == Kind.VsComputer;
            for (int i = 0; i < players - 1; i++)
            {
                gm.opponentsIDs[i] = opponentIds?[i] ?? "_BOT" + i;
                gm.opponentsNames[i] = "Other " + (i + 1);
            }
            OnlineManager.ExtractBotScript(gm, botScript ?? string.Join(",", Enumerable.Repeat("1", 100)) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100)));
            // seats sort by id; find where the local one lands so "first" counts from it
            var ids = new List<string> { "Me" };
            ids.AddRange(gm.opponentsIDs.Where(id => !string.IsNullOrEmpty(id))!);
            ids.Sort((a, b) => string.Compare(a, b, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CompareOptions.None));
            gm.firstPlayerInGame = (ids.IndexOf("Me") + first) % ids.Count;
            f.Scene = BoardSceneBuilder.Build();
        });
        f.Host.Step();
        return f;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Advance(float seconds) => Host.Advance(seconds);

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public PlayerObject Seat(int seat) => GM.playerObjects[seat];

    /// <summary>The seat <paramref name="after"/> places after the local one.</summary>
    public int SeatAfterMe(int after) => (Me + after) % GM.playerObjects.Count;

    public LudoPawnController Pawn(int seat, int pawn) => Seat(seat).pawns[pawn].GetComponent<LudoPawnController>()!;

    /// <summary>Stands a pawn on index <paramref name="position"/> of its own path.</summary>
    public LudoPawnController Put(int seat, int pawn, int position) => Run(() =>
    {
        var p = Pawn(seat, pawn);
        p.currentPosition = position;
        p.isOnBoard = true;
        p.path[position].AddPawn(p);
        p.rect.anchoredPosition = p.path[position].transform.anchoredPosition;
        return p;
    });

    /// <summary>Stands a pawn on the square that is index <paramref name="positionOfOther"/> on another pawn's path.</summary>
    public LudoPawnController PutOnSquareOf(int seat, int pawn, LudoPawnController other, int positionOfOther)
    {
        var square = other.path[positionOfOther];
        int index = Array.IndexOf(Pawn(seat, pawn).path, square);
        if (index < 0) throw new InvalidOperationException("that square is not on this pawn's path");
        return Put(seat, pawn, index);
    }

    /// <summary>Makes two pawns of a seat, standing on one square, a pair.</summary>
    public void Pair(LudoPawnController leading, LudoPawnController other) => Run(() =>
    {
        leading.pawnInJoint = other;
        leading.mainInJoint = true;
        other.pawnInJoint = leading;
        other.mainInJoint = false;
    });

    /// <summary>Moves a pawn as the bot rules or a received move would (no announcement), then lets the walk end.</summary>
    public void MovePC(LudoPawnController pawn, int roll, float settle = 0.02f)
    {
        Run(() => { Board.steps = roll; pawn.MakeMovePC(); });
        Host.RunUntil(() => !pawn.isWalking && (pawn.pawnInJoint == null || !pawn.pawnInJoint.isWalking), 20);
        Advance(settle);
    }

    /// <summary>The local player's move of a pawn, as a tap would make it.</summary>
    public void MoveMine(LudoPawnController pawn, int roll)
    {
        Run(() => { Board.steps = roll; pawn.MakeMove(); });
        Host.RunUntil(() => !pawn.isWalking, 20);
        Step();
    }

    public int LogCount(string text) => Host.Log.Lines.Count(l => l.Text == text);

    public void Dispose() => Host.Dispose();
}
