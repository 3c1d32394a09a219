using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Places, results and settlement: seats that finish or leave play, the end check, the results window, and
/// the local player's result on the cloud.
/// </summary>
public sealed class MatchResults(GameGUIController gui)
{
    public const float PlaceBannerSeconds = 3f;

    private static GameManager GM => GameManager.Instance;

    public static string PlaceBanner(string? name, int place, bool me) =>
        me ? $"You finish {PlayerAvatarController.Ordinal(place)}!" : $"{name} finishes {PlayerAvatarController.Ordinal(place)}!";

    // ---- leaving play ----------------------------------------------------------------------------------
    /// <summary>A player left the room: that seat leaves play, then the end check.</summary>
    public void PlayerLeftRoom(string nickname)
    {
        int seat = gui.GetPlayerPosition(nickname);
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    public void setPlayerDisconnected(int i)
    {
        if (gui.FinishWindowActive || i < 0 || i >= gui.playerObjects.Count) return;
        var seat = gui.playerObjects[i];
        var panel = SeatPanels.PanelOf(seat);
        bool finished = panel != null && panel.finished;
        if (!finished) gui.ActivePlayersInRoom--;
        if (i == gui.currentPlayerIndex && gui.ActivePlayersInRoom > 1)
        {
            panel?.PlayerLeftRoom();
            if (gui.Turns.Advance(i)) gui.SetTurn();
        }
        else panel?.PlayerLeftRoom();
        SeatPanels.HideDice(seat);
        if (!finished)
            foreach (var go in seat.pawns) go.GetComponent<LudoPawnController>()?.GoToInitPosition(false);
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (gui.FinishWindowActive) return;
        int n = gui.ActivePlayersInRoom;
        if (gui.Watching)
        {
            // one seat or none in play: the match is over for everyone in it
            if (n <= 1) StopAndFinishGame();
            return;
        }
        if (n == 1 && !gui.iFinished) StopAndFinishGame();
        else if (n == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (n <= 0) StopAndFinishGame();
        else if (gui.iFinished) gui.TIPButtonObject?.SetActive(true);
    }

    // ---- finishing -------------------------------------------------------------------------------------
    /// <summary>The seat at <paramref name="seat"/> has brought its pawns home.</summary>
    public void FinishedGame(int seat)
    {
        if (seat < 0 || seat >= gui.playerObjects.Count) return;
        var finisher = gui.playerObjects[seat];
        SetFinishGame(finisher.id, finisher.id == gui.myId);
    }

    public void SetFinishGame(string id, bool me)
    {
        if (me && gui.iFinished) return;
        int seatIndex = gui.GetPlayerPosition(id);
        if (seatIndex < 0)
        {
            Log.Warning($"finish of '{id}' ignored: no seat has that id");
            return;
        }
        var seat = gui.playerObjects[seatIndex];
        if (gui.playersFinished.Contains(seat))
        {
            Log.Warning($"finish of '{id}' ignored: that seat has its place");
            return;
        }
        Log.Info("SET FINISH");
        gui.ActivePlayersInRoom--;
        gui.playersFinished.Add(seat);
        var panel = SeatPanels.PanelOf(seat);
        if (panel != null)
        {
            // the name stays: the panel tells whose place its badge shows
            panel.finished = true;
            panel.Active = false;
        }
        SeatPanels.HideDice(seat);
        int place = gui.playersFinished.Count;
        if (place == 1) panel?.ShowCrown();
        if (me)
        {
            GM.room.KeepAliveInBackground = StaticStrings.roomDisconnectTimeoutLong;
            gui.iFinished = true;
            if (gui.ActivePlayersInRoom >= 0)
            {
                if (!GM.isLocalMultiplayer) RoomLink.Raise(new PlayerFinished(gui.myId));
                Log.Info("set finish call finish turn");
                gui.SendFinishTurn();
            }
            SettleMatch(place);
        }
        // a bot's finish ends its own turn; a finish heard from the room ends nobody's
        else if (seat.isBot && seatIndex == gui.currentPlayerIndex) gui.SendFinishTurn();
        // the room keeps the record of places that pays the prize; the master client plays the bots, so it reports theirs
        if (seat.isBot && !GM.isLocalMultiplayer && GM.room.InRoom && GM.room.IsMasterClient) RoomLink.Raise(new PlayerFinished(seat.id));
        panel?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
        // while the others play on, everyone is told who took which place
        if (!gui.FinishWindowActive) Platform.ShareNotice.Show(PlaceBanner(seat.name, place, me), PlaceBannerSeconds, 360);
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        if (gui.Watch is { } watch) LastPlaceWatched(watch);
        else SetFinishGame(gui.myId, true);
        ShowGameFinishWindow();
    }

    /// <summary>
    /// The end of a watched match: the seat still in play takes the last place, as its own device gives it; the
    /// results say who won, and the watcher goes back by itself a little later.
    /// </summary>
    private void LastPlaceWatched(WatchMatch watch)
    {
        foreach (var seat in gui.playerObjects)
        {
            if (gui.playersFinished.Contains(seat) || SeatPanels.PanelOf(seat) is not { Active: true } panel) continue;
            gui.playersFinished.Add(seat);
            panel.finished = true;
            panel.Active = false;
            panel.setPositionSprite(gui.playersFinished.Count);
            if (gui.playersFinished.Count == 1) panel.ShowCrown();
        }
        var winner = gui.playersFinished.Count > 0 ? gui.playersFinished[0].name : null;
        if (gui.positionText != null) gui.positionText.text = winner == null ? "Match over" : winner + " won";
        gui.stars?.SetActive(false);
        Log.Info("watched match over: " + (winner ?? "nobody") + " won");
        if (watch.BackAfterEnd >= 0) gui.StartCoroutine(BackAfter(watch, watch.BackAfterEnd));
    }

    private System.Collections.IEnumerator BackAfter(WatchMatch watch, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // unless the viewer went already
        if (ReferenceEquals(gui.Watch, watch)) gui.LeaveGame(true);
    }

    public void StopTimers()
    {
        foreach (var seat in gui.playerObjects) seat.timer?.SetActive(false);
    }

    public void ShowGameFinishWindow()
    {
        if (gui.FinishWindowActive) return;
        gui.FinishWindowActive = true;
        gui.Turns.LogDigest();
        var others = new List<PlayerObject>();
        foreach (var seat in gui.playerObjects)
            if (SeatPanels.PanelOf(seat) is { Active: true, finished: false }) others.Add(seat);
        var window = gui.GameFinishWindow?.GetComponent<GameFinishWindowController>();
        if (window != null) window.showWindow(gui.playersFinished, others, gui.firstPlacePrize, gui.secondPlacePrize);
        else gui.GameFinishWindow?.SetActive(true);
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var seat in gui.playerObjects)
        {
            var panel = SeatPanels.PanelOf(seat);
            if (seat.isBot && panel != null && panel.Active)
            {
                panel.finished = true;
                return true;
            }
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        foreach (var seat in gui.playerObjects)
            if (seat.isBot && SeatPanels.PanelOf(seat) is { Active: true }) gui.playersFinished.Add(seat);
    }

    /// <summary>
    /// The local player's result: the services book it (the prize for the place they record, the counters and the
    /// "MaxWin" statistic); the place text and the stars show the outcome.
    /// </summary>
    private void SettleMatch(int place)
    {
        var gm = GM;
        // the wallet's statistics count the same games as the player card (a guest has no wallet account)
        Backend.APIManager.Instance?.UpdatePlayerStats(gm.type == MyGameType.FourPlayer ? 1 : 0, place == 1 ? 1 : 0);
        MatchStakes.Settle(place);
        if (place == 1)
        {
            gui.WinSound?.Play();
            Log.Info("prize " + gui.firstPlacePrize.ToString(CultureInfo.InvariantCulture));
            if (gui.positionText != null) gui.positionText.text = "You Won";
            gui.stars?.SetActive(true);
        }
        else
        {
            if (gui.positionText != null) gui.positionText.text = "You Lost";
            gui.stars?.SetActive(false);
        }
    }
}
