/*
 * Plays matches through key presses sent to the device's host, and reads the board to decide which
 * key comes next. One test plays a match against the computer to its end and then works the
 * results windows; the other sets up pawns by hand to look closely at choosing, moving and
 * leaving. Both create the shell objects before signing in, because the shell's keyboard handles
 * the windows. State is the shared view of the turn, and it describes the current seat, whoever
 * that is.
 */
using Xunit;
using Zumbora.Engine;

namespace Zumbora.Tests.Match;

/// <summary>A match played with the keyboard alone.</summary>
[Collection(MatchCollection.Name)]
public sealed class KeyboardMatchTests(MatchServer server)
{
    /// <summary>
    /// Reports whether the current seat's dice can be pressed and how many of its pawns are both
    /// highlighted and pressable. With no current seat the result is (false, 0), so callers just go
    /// on waiting.
    /// </summary>
    private static (bool canRoll, int movable) State(Device d) => d.Host.Run(() =>
    {
        var seat = GameManager.Instance.currentPlayer;
        bool roll = seat?.diceController?.button is { interactable: true } b && b.isActiveAndEnabled;
        int movable = seat?.pawns.Count(p => p.GetComponent<LudoPawnController>()!.highlight!.activeSelf && p.GetComponent<Button>()!.interactable) ?? 0;
        return (roll, movable);
    });

    [Fact]
    public void A_two_seat_match_against_the_computer_is_played_to_the_results_with_keys_only()
    {
        using var d = new Device(server, 12);
        // the shell's keyboard, as in the game, for the results' buttons
        d.Host.Run(ShellObjects.Ensure);
        d.SignIn();
        d.Start(computer: true, players: 2);
        var gui = d.Gui;
        Assert.True(d.Host.Run(() => GameObject.Find("KeysHint")!.activeSelf), "the keys' hint on the first match");
        int rolls = 0, moves = 0;
        // The limit is counted on the host's own clock, so a match that gets stuck ends the loop
        // and fails the assertion after it.
        double until = d.Host.Time.timeAsDouble + 4000;
        while (!d.Host.Run(() => gui.FinishWindowActive) && d.Host.Time.timeAsDouble < until)
        {
            var (canRoll, movable) = State(d);
            // State also describes the computer's turn, so the seat is compared with the local
            // player before a key is sent. Pawns come before dice, since a roll has to be played
            // first.
            if (movable > 0 && d.Host.Run(() => GameManager.Instance.currentPlayer == gui.playerObjects[gui.myIndex]))
            {
                // The digit follows the number of movable pawns: 1 when there is one, 2 when there
                // are two or more.
                d.Host.Type(movable > 1 ? "2" : "1");
                moves++;
            }
            else if (canRoll && d.Host.Run(() => GameManager.Instance.currentPlayer == gui.playerObjects[gui.myIndex])) { d.Host.PressKey(Key.Space); rolls++; }
            else d.Host.Step(6);
        }
        Assert.True(d.Host.Run(() => gui.FinishWindowActive), "the match did not end");
        // The minimum counts show that the keys carried the match and that it did not simply run
        // out.
        Assert.True(rolls > 10 && moves > 5, $"{rolls} rolls and {moves} moves by key");
        // the local seat never lost a turn to the clock: the keys played every one
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Text.Contains("Time's up"));
        d.WaitForWrites();
        Assert.Equal("1", d.CloudData()["GamesPlayed"]);

        // the results by key too: Tab to the dice luck, Enter opens it, Escape closes it and the results stay
        var keys = d.Host.Run(() => EngineContext.Current.FindSingle<MenuKeyboard>()!);
        string? Focused() => d.Host.Run(() => keys.focused?.gameObject.name);
        // Checks the focus before each Tab, so no key is sent if the button already has it. After
        // six presses without reaching it the assertion fails.
        void TabTo(string name)
        {
            for (int i = 0; i < 6 && Focused() != name; i++) d.Host.PressKey(Key.Tab);
            Assert.Equal(name, Focused());
        }
        TabTo("Luck");
        d.Host.PressKey(Key.Enter);
        d.Host.Step(5);
        Assert.True(d.Host.Run(() => GameObject.Find("LuckReport") is { activeInHierarchy: true }));
        d.Host.PressKey(Key.Escape);
        d.Host.Step(5);
        Assert.False(d.Host.Run(() => GameObject.Find("LuckReport") is { activeInHierarchy: true }));
        // The first Escape closed the report; this second one has no report left to close and must
        // leave the results standing.
        d.Host.PressKey(Key.Escape);
        d.Host.Step(5);
        Assert.True(d.Host.Run(() => gui.FinishWindowActive), "Escape does not put the results away");
        TabTo("Leave");
        d.Host.PressKey(Key.Enter);
        Assert.True(d.Host.RunUntil(() => Scenes.ActiveSceneName == MenuScene.SceneName, 20), "Enter on Leave goes to the menu");
    }

    [Fact]
    public void The_arrows_pick_a_pawn_with_a_gold_ring_and_Enter_moves_it_and_Escape_asks_to_leave()
    {
        using var d = new Device(server, 4);
        // the shell's keyboard closes windows, as it does in the game
        d.Host.Run(ShellObjects.Ensure);
        d.SignIn();
        d.Start(computer: true, players: 2);
        var gui = d.Gui;
        var keys = d.Host.Run(() => d.Scene!.Board.Root.GetComponent<MatchKeyboard>());
        Assert.NotNull(keys);
        // two pawns out, then a roll that both can make
        var mine = d.Host.Run(() => gui.playerObjects[gui.myIndex].pawns.Select(p => p.GetComponent<LudoPawnController>()!).ToArray());
        // The pawns may be moved by hand once it is the local player's turn and the dice are
        // waiting, so no running move is disturbed.
        Assert.True(d.Host.RunUntil(() => State(d).canRoll && GameManager.Instance.currentPlayer == gui.playerObjects[gui.myIndex], 60));
        d.Host.Run(() =>
        {
            // A pawn's place is held in several spots that must agree: its index, its on-board
            // flag, the path cell's own record and the drawn position.
            foreach (var (p, at) in new[] { (mine[0], 3), (mine[1], 9) })
            {
                p.currentPosition = at;
                p.isOnBoard = true;
                p.path[at].AddPawn(p);
                p.rect.anchoredPosition = p.path[at].transform.anchoredPosition;
            }
        });
        d.Host.Step(10);
        d.Host.PressKey(Key.Space);
        var dice = d.Host.Run(() => gui.playerObjects[gui.myIndex].diceController!);
        // Two or more, not exactly two, as a roll may free further pawns besides the two placed
        // here.
        Assert.True(d.Host.RunUntil(() => State(d).movable >= 2, 5), $"rolled {dice.steps}; state {State(d)}; positions {string.Join(",", mine.Select(p => p.currentPosition))}; " + string.Join(" | ", d.Host.Log.Lines.TakeLast(6).Select(l => l.Text)));
        // Nothing is chosen until an arrow is pressed, even though several pawns can move.
        Assert.Null(keys!.chosen);
        d.Host.PressKey(Key.Right);
        var first = keys.chosen;
        Assert.NotNull(first);
        Assert.Equal(Color.Hex("#FFC83D"), d.Host.Run(() => first!.highlight!.GetComponent<Image>()!.color));
        d.Host.PressKey(Key.Right);
        var second = keys.chosen;
        // The choice passes to another pawn, and the first one's ring must go back to white so
        // that a single pawn looks chosen.
        Assert.NotSame(first, second);
        Assert.Equal(Color.white, d.Host.Run(() => first!.highlight!.GetComponent<Image>()!.color));
        int before = second!.currentPosition;
        d.Host.PressKey(Key.Enter);
        Assert.True(d.Host.RunUntil(() => second.currentPosition != before, 5));

        d.Host.PressKey(Key.Escape);
        d.Host.Step(20);
        Assert.NotNull(d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName)));
        d.Host.PressKey(Key.Escape);
        d.Host.Step(30);
        // The window counts as gone whether it was destroyed or just hidden: the pattern gives
        // null in both cases.
        Assert.Null(d.Host.Run(() => GameObject.Find(LeaveQuestion.WindowName) is { activeInHierarchy: true } w ? w : null));
        Assert.Equal(ZumboraScenes.GameScene, d.Host.Run(() => Scenes.ActiveSceneName));
    }
}
