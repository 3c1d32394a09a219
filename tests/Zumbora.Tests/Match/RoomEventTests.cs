using System.Globalization;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>
/// The match screen's room handlers through the real room service: two signed-in devices in one room of the
/// services, each with the match scene of a four-seat online match (two people and two bots).
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class RoomEventTests(MatchServer server)
{
    private sealed record Match(Device A, Device B, string IdA, string IdB, List<string> Seats, int SeatB) : IDisposable
    {
        public void Dispose()
        {
            B.Dispose();
            A.Dispose();
        }
    }

    // two people (a and b) and two bots in one room, b's seat to move unless told which seat starts
    private Match OpenMatch(int seed, bool botsLast = false, string? script = null, string? firstBot = null)
    {
        var a = new Device(server, seed, "a", RoomsOf(server));
        var b = new Device(server, seed + 1, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        IntoOneRoom(a, b, 4);
        string idA = Id(a), idB = Id(b);
        // with the bots' ids sorting last, the second person in seat order moves first
        string? first = firstBot ?? (botsLast ? new[] { idA, idB }.Max(StringComparer.Create(CultureInfo.InvariantCulture, false)) : idB);
        var sorted = StartMatch(a, b, bots: 2, firstId: first, botPrefix: botsLast ? "zz" : "", script: script);
        int seatB = sorted.IndexOf(idB);
        var gui = a.Gui;
        Assert.Equal(sorted.IndexOf(first!), a.Host.Run(() => gui.currentPlayerIndex));

        return new Match(a, b, idA, idB, sorted, seatB);
    }

    [Fact]
    public void Finish_event_for_no_seat_changes_nothing_and_the_current_player_leaving_passes_the_turn()
    {
        using var m = OpenMatch(31);
        var (a, b, seatB) = (m.A, m.B, m.SeatB);
        var gui = a.Gui;
        // a finish for an id that no seat has
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.FinishedGame, "nobody"));
        Assert.True(AwaitBoth(a, b, () => a.Host.Log.Contains("finish of 'nobody' ignored")));
        a.Host.Run(() =>
        {
            Assert.Equal(4, gui.ActivePlayersInRoom);
            Assert.Empty(gui.playersFinished);
            Assert.Equal(seatB, gui.currentPlayerIndex);
            Assert.All(gui.playerObjects, p => Assert.True(p.AvatarObject!.GetComponent<PlayerAvatarController>()!.Active));
        });

        // the player whose turn it is leaves the room
        b.Host.Run(() => Room(b).LeaveRoom(becomeInactive: false));
        Assert.True(AwaitBoth(a, b, () => gui.ActivePlayersInRoom == 3), "the leave did not arrive");
        a.Host.Run(() =>
        {
            Assert.Equal((seatB + 1) % 4, gui.currentPlayerIndex);
            var panel = gui.playerObjects[seatB].AvatarObject!.GetComponent<PlayerAvatarController>()!;
            Assert.False(panel.Active);
            Assert.True(panel.leftRoomObject!.activeSelf);
            Assert.False(gui.FinishWindowActive);
        });
    }

    [Fact]
    public void Events_that_speak_for_another_seat_are_dropped_and_a_finish_counts_once()
    {
        using var m = OpenMatch(41);
        var (a, b) = (m.A, m.B);
        int seatA = m.Seats.IndexOf(m.IdA), bot = m.Seats.IndexOf("_BOT1");
        var gui = a.Gui;
        int[] Positions() => a.Host.Run(() => gui.playerObjects.SelectMany(s => s.pawns).Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());
        var before = Positions();
        // b speaks for a's seat, for a bot seat, and under a's and a bot's id
        (int code, object content)[] forged =
        [
            (50, $"6;{seatA}"), (50, $"6;{bot}"), (51, $"0;{bot};6"), (51, $"0;{seatA};6"),
            (172, seatA), (172, bot), (175, $"Hi;{m.IdA}"), (176, $"1;_BOT1"), (178, m.IdA), (178, "_BOT1"),
        ];
        foreach (var (code, content) in forged) b.Host.Run(() => Room(b).RaiseEvent(code, content));
        // b's own chat line arrives after all of them
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.SendChatMessage, "Hi;" + m.IdB));
        Assert.True(AwaitBoth(a, b, () => gui.playerObjects[m.SeatB].ChatBubble!.activeSelf));
        a.Host.Advance(1);
        a.Host.Run(() =>
        {
            var dropped = a.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains(" dropped: ")).Select(l => l.Text).ToList();
            Assert.True(forged.Length == dropped.Count, string.Join("\n", dropped));
            Assert.Equal(m.SeatB, gui.currentPlayerIndex);
            Assert.Equal(4, gui.ActivePlayersInRoom);
            Assert.Empty(gui.playersFinished);
            Assert.False(gui.iFinished);
            Assert.False(gui.playerObjects[seatA].ChatBubble!.activeSelf);
            Assert.False(gui.playerObjects[bot].ChatBubble!.activeSelf);
            Assert.False(gui.playerObjects[bot].diceController!.diceAnim!.activeSelf);
        });
        Assert.Equal(before, Positions());

        // b's own finish, sent twice, gives its seat one place
        for (int i = 0; i < 2; i++) b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.FinishedGame, m.IdB));
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.SendChatMessage, "Bye;" + m.IdB));
        Assert.True(AwaitBoth(a, b, () => gui.playerObjects[m.SeatB].ChatBubbleText!.GetComponent<Text>()!.text == "Bye"));
        a.Host.Run(() =>
        {
            Assert.Single(gui.playersFinished);
            Assert.Equal(3, gui.ActivePlayersInRoom);
        });
    }

    [Fact]
    public void A_move_and_its_end_of_turn_that_arrive_together_replay_in_order_and_the_bot_after_plays_its_own_turn()
    {
        // bots sort after both people: the second person moves, then a bot
        string script = string.Join(",", Enumerable.Repeat("1", 100)) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100));
        using var m = OpenMatch(51, botsLast: true, script: script);
        var (sender, watcher) = m.Seats.IndexOf(m.IdA) == 1 ? (m.A, m.B) : (m.B, m.A);
        foreach (var d in new[] { sender, watcher })
            d.Host.Run(() =>
            {
                // one pawn each on the board for the mover and the bots, so that every roll moves it by itself
                foreach (var (seat, at) in new[] { (1, 10), (2, 20), (3, 30) })
                {
                    var pawn = GameManager.Instance.playerObjects[seat].pawns[0].GetComponent<LudoPawnController>()!;
                    pawn.currentPosition = at;
                    pawn.isOnBoard = true;
                    pawn.path[at].AddPawn(pawn);
                    pawn.rect.anchoredPosition = pawn.path[at].transform.anchoredPosition;
                }
            });
        var senderGui = sender.Gui;
        var dice = sender.Host.Run(() => GameManager.Instance.playerObjects[1].diceController!);
        sender.Host.Run(() => { dice.nextSixAppearnce = 99; dice.aa = 1; dice.button!.Press(); });
        // only the sender's device runs until its turn has passed: the watcher then gets roll, move and end of turn at once
        Assert.True(sender.Host.RunUntil(() => senderGui.currentPlayerIndex == 2, 20, TimeSpan.FromSeconds(30)));
        var watcherGui = watcher.Gui;
        Assert.True(AwaitBoth(watcher, sender, () => watcherGui.currentPlayerIndex == 0 && senderGui.currentPlayerIndex == 0), "the turns did not come round");
        string[] Digests(Device d) => d.Host.Log.Lines.Where(l => l.Text.StartsWith("board: turn=", StringComparison.Ordinal)).Select(l => l.Text).Take(3).ToArray();
        var expected = Digests(sender);
        Assert.Equal(3, expected.Length);
        Assert.Equal(expected, Digests(watcher));
    }

    [Fact]
    public void A_finish_and_a_leave_during_the_last_bot_turn_count_in_the_order_they_were_sent()
    {
        // a bot moves first; on a, a itself and the other bot have their places already
        using var m = OpenMatch(61, firstBot: "_BOT1");
        var (a, b) = (m.A, m.B);
        var gui = a.Gui;
        int bot = m.Seats.IndexOf("_BOT1");
        a.Host.Run(() =>
        {
            gui.SetFinishGame(m.IdA, true);
            gui.SetFinishGame("_BOT2", false);
            // a's own finish passed the turn on: it is the moving bot's again
            gui.setCurrentPlayerIndex((bot + 3) % 4);
            Assert.Equal(bot, gui.currentPlayerIndex);
            // the moving bot brings its last pawn home: only b is left in play, and the turn stays with the bot
            gui.FinishedGame(bot);
            Assert.Equal(1, gui.ActivePlayersInRoom);
            Assert.False(gui.FinishWindowActive);
        });

        // b finishes too and leaves at once, as a player who closes the results does
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.FinishedGame, m.IdB));
        b.Host.Run(() => Room(b).LeaveRoom(becomeInactive: false));
        Assert.True(AwaitBoth(a, b, () => gui.FinishWindowActive), "the results did not open");
        a.Host.Run(() =>
        {
            Assert.Equal([m.IdA, "_BOT2", "_BOT1", m.IdB], gui.playersFinished.Select(s => s.id));
            var panel = gui.playerObjects[m.SeatB].AvatarObject!.GetComponent<PlayerAvatarController>()!;
            Assert.False(panel.leftRoomObject!.activeSelf, "b's seat shows it left instead of its place");
            Assert.Equal(0, gui.ActivePlayersInRoom);
        });
        Assert.DoesNotContain(a.Host.Log.Lines, l => l.Text.Contains("waited", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_that_do_not_parse_or_that_nobody_knows_change_nothing_and_what_follows_still_applies()
    {
        using var m = OpenMatch(71);
        var (a, b) = (m.A, m.B);
        var gui = a.Gui;
        int[] Positions() => a.Host.Run(() => gui.playerObjects.SelectMany(s => s.pawns).Select(p => p.GetComponent<LudoPawnController>()!.currentPosition).ToArray());
        var before = Positions();
        (int code, object? content)[] malformed = [(50, "x;" + m.SeatB), (51, "0;" + m.SeatB), (172, m.SeatB.ToString(CultureInfo.InvariantCulture)), (178, 5), (175, "no separator")];
        (int code, object? content)[] unknown = [(99, "6;" + m.SeatB), (60, null)];
        foreach (var (code, content) in malformed.Concat(unknown)) b.Host.Run(() => Room(b).RaiseEvent(code, content));
        b.Host.Run(() => Room(b).RaiseEvent((int)EnumRoom.SendChatMessage, "Still here;" + m.IdB));
        Assert.True(AwaitBoth(a, b, () => gui.playerObjects[m.SeatB].ChatBubble!.activeSelf), "the chat line after them did not show");
        a.Host.Run(() =>
        {
            var notUnderstood = a.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("is not understood")).Select(l => l.Text).ToList();
            Assert.True(malformed.Length == notUnderstood.Count, string.Join("\n", notUnderstood));
            Assert.Equal(0, a.Host.Log.ErrorCount);
            Assert.Equal(m.SeatB, gui.currentPlayerIndex);
            Assert.Equal(4, gui.ActivePlayersInRoom);
            Assert.Empty(gui.playersFinished);
        });
        Assert.Equal(before, Positions());
    }

    [Fact]
    public void A_chat_line_sent_after_a_move_waits_behind_the_move_and_its_end_of_turn()
    {
        string script = string.Join(",", Enumerable.Repeat("1", 100)) + ";" + string.Join(",", Enumerable.Repeat("2.2", 100));
        using var m = OpenMatch(81, botsLast: true, script: script);
        var (sender, watcher) = m.Seats.IndexOf(m.IdA) == 1 ? (m.A, m.B) : (m.B, m.A);
        string senderId = sender == m.A ? m.IdA : m.IdB;
        foreach (var d in new[] { sender, watcher })
            d.Host.Run(() =>
            {
                var pawn = GameManager.Instance.playerObjects[1].pawns[0].GetComponent<LudoPawnController>()!;
                pawn.currentPosition = 10;
                pawn.isOnBoard = true;
                pawn.path[10].AddPawn(pawn);
                pawn.rect.anchoredPosition = pawn.path[10].transform.anchoredPosition;
            });
        var senderGui = sender.Gui;
        var watcherGui = watcher.Gui;
        var dice = sender.Host.Run(() => GameManager.Instance.playerObjects[1].diceController!);
        sender.Host.Run(() => { dice.nextSixAppearnce = 99; dice.aa = 1; dice.button!.Press(); });
        Assert.True(sender.Host.RunUntil(() => senderGui.currentPlayerIndex == 2, 20, TimeSpan.FromSeconds(30)));
        sender.Host.Run(() => Room(sender).RaiseEvent((int)EnumRoom.SendChatMessage, "Your go;" + senderId));
        // the watcher's board has to replay the roll and the walk before the turn's end, and the line comes after both
        int seatWhenShown = -1;
        Assert.True(AwaitBoth(watcher, sender, () =>
        {
            if (watcherGui.playerObjects[1].ChatBubble!.activeSelf && seatWhenShown < 0) seatWhenShown = watcherGui.currentPlayerIndex;
            return seatWhenShown >= 0;
        }), "the chat line did not show");
        Assert.NotEqual(1, seatWhenShown);
        int Walked(Device d, GameGUIController g) => d.Host.Run(() => g.playerObjects[1].pawns[0].GetComponent<LudoPawnController>()!.currentPosition);
        Assert.NotEqual(10, Walked(sender, senderGui));
        Assert.Equal(Walked(sender, senderGui), Walked(watcher, watcherGui));
    }

    [Fact]
    public void A_device_whose_turn_the_others_went_past_says_it_was_disconnected_and_offers_the_menu()
    {
        using var m = OpenMatch(91);
        var (a, b) = (m.A, m.B);
        int seatA = m.Seats.IndexOf(m.IdA);
        var gui = b.Gui;
        // b's board waits for b's own turn while a, whose board has gone on, rolls for its own seat
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumGame.DiceRoll, "3;" + seatA));
        Assert.True(AwaitBoth(b, a, () => GameObject.Find("ConnectionLostDialog") != null), "no notice on the device left behind");
        b.Host.Run(() =>
        {
            Assert.Equal(SeatDrops.DroppedText, GameObject.Find("ConnectionLostDialog")!.FindInTree("Message")!.GetComponent<Text>()!.text);
            Assert.True(gui.FinishWindowActive);
            GameObject.Find("ConnectionLostDialog")!.FindInTree("Retry")!.GetComponent<Button>()!.Press();
        });
        Assert.True(b.Await(() => Scenes.ActiveSceneName == MenuScene.SceneName));
        // the others take the seat out of play
        Assert.True(AwaitBoth(a, b, () => a.Gui.ActivePlayersInRoom == 3), "the seat left behind is still in play on the other device");
    }
}
