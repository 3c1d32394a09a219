using Zumbora.Engine;

namespace Zumbora.Bench.SelfPlay;

/// <summary>The figures of one played match.</summary>
public sealed record MatchResult(int Turns, int Captures, int Pairs, int PawnsHome, int WinnerSeat, bool Stalled, double SimulatedSeconds, string Board = "")
{
    /// <summary>The seats in the order they finished (place 1 first).</summary>
    public int[] Places { get; init; } = [];
    /// <summary>The seat that rolls a person's dice (the local seat; the others roll the bot script).</summary>
    public int PersonSeat { get; init; } = -1;
}

/// <summary>Sets up one match against the computer in which every seat plays by the bot rules.</summary>
public static class SelfPlayMatch
{
    /// <summary>
    /// Passed to RunUntil as the limit of a match: 7200 seconds. A match that has not reached its
    /// finish window by then is reported as Stalled.
    /// </summary>
    public const double StallSeconds = 2 * 60 * 60;

    /// <summary>Prepares the app state and builds the match scene on the current host.</summary>
    public static MatchSceneObjects SetUp(MyGameMode mode, int players, bool hard = true)
    {
        var gm = GameManager.Instance;
        gm.isHard = hard;
        gm.mode = mode;
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = players;
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.isLocalMultiplayer = true;
        gm.userID = "Player";
        gm.nameMy = "You";
        var online = new GameObject("OnlineManager").AddComponent<OnlineManager>();
        GameObject.DontDestroyOnLoad(online.gameObject);
        online.extractBotMoves(online.generateBotMoves());
        for (int i = 0; i < players - 1; i++)
        {
            gm.opponentsIDs[i] = "_BOT" + i;
            gm.opponentsNames[i] = "Computer " + (i + 1);
        }
        gm.firstPlayerInGame = Rng.Range(0, players);
        var scene = BoardSceneBuilder.Build();
        new GameObject("SelfPlayDriver", scene.Root).AddComponent<AutoPlayer>().scene = scene;
        return scene;
    }

    public static MatchResult Play(MyGameMode mode, int players, int seed, bool hard = true)
    {
        using var host = new HeadlessHost(new HostOptions { Name = "selfplay", Seed = seed });
        host.Log.Capacity = 64;
        int captures = 0, pairs = 0;
        host.Log.LineWritten += line =>
        {
            if (line.Text == "canMakeJoint  Pawn Movement") captures++;
            else if (line.Text == "Joint") pairs++;
        };
        var scene = host.Run(() => SetUp(mode, players, hard));
        bool done = host.RunUntil(() => scene.Gui.FinishWindowActive, (float)StallSeconds, TimeSpan.FromHours(1));
        return host.Run(() =>
        {
            int home = 0;
            foreach (var corner in scene.Pawns)
                foreach (var pawn in corner)
                    if (pawn.gameObject.activeSelf && pawn.currentPosition == pawn.path.Length - 1) home++;
            var gui = scene.Gui;
            int winner = gui.playersFinished.Count > 0 ? gui.playerObjects.IndexOf(gui.playersFinished[0]) : -1;
            // where every pawn stands, so that a stalled match can be looked at
            string board = done ? "" : string.Join(" | ", gui.playerObjects.Select(seat =>
                $"{seat.id} home={(seat.canEnterHome ? 1 : 0)} " + string.Join(",", seat.pawns.Select(go => go.GetComponent<LudoPawnController>() is { } p
                    ? p.currentPosition + (p.pawnInJoint != null ? "p" : "") : "?"))))
                + $" | bot rolls={scene.Board.botCounter} script={string.Concat(GameManager.Instance.botDiceValues)}";
            var places = gui.playersFinished.Select(seat => gui.playerObjects.IndexOf(seat)).ToArray();
            return new MatchResult(gui.turnsStarted, captures, pairs, home, winner, !done, host.Time.unscaledTimeAsDouble, board) { Places = places, PersonSeat = gui.myIndex };
        });
    }
}
