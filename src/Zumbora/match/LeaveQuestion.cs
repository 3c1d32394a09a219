using Zumbora.Engine;

namespace Zumbora;

/// <summary>The match's Leave asks first and says what leaving costs: the stake, or a match shared on this device.</summary>
public static class LeaveQuestion
{
    public const string WindowName = "Confirm";

    public static string Text(GameManager gm)
    {
        bool sharedDevice = gm.isLocalMultiplayer && !gm.isPlayingWithComputer;
        if (sharedDevice) return "Leave this match? It ends here for everyone on this computer and cannot be picked up again.";
        var stake = UpdateCoinsFrameValue.Format(gm.currentBetAmount);
        if (gm.currentBetAmount <= 0) return "Leave this match? It counts as lost.";
        return gm.offlineMode
            ? $"Leave this match? You lose your stake of {stake} coins."
            : $"Leave this match? You lose your stake of {stake} coins and the others play on.";
    }

    /// <summary>Asks over <paramref name="windows"/>; after the local player finished there is nothing to lose and the results show at once.</summary>
    public static void Ask(GameGUIController gui, GameObject windows)
    {
        // a watcher has nothing to lose, and a player who finished nothing more: no question
        if (gui.iFinished || gui.FinishWindowActive || gui.Watching) { gui.LeaveGame(false); return; }
        if (windows.transform.Find(WindowName) is { } open && open.gameObject.activeSelf) return;
        MenuScene.Confirm(windows, "LEAVE MATCH", Text(GameManager.Instance), "LEAVE", () => gui.LeaveGame(false));
        if (windows.transform.Find(WindowName) is { } asked) ShowTurnLeft(asked.gameObject.FindInTree("Panel"));
    }

    /// <summary>Online the clock runs on under a window: the window says how long the local turn has left.</summary>
    public static void ShowTurnLeft(GameObject? panel)
    {
        var gm = GameManager.Instance;
        if (panel == null || gm.offlineMode || gm.isLocalMultiplayer) return;
        var w = panel.transform.rect.width;
        var line = MenuKit.Label(panel, "TurnLeft", "", w / 2, 190, w - 60, 24, 17, MenuKit.Gold, bold: true);
        line.gameObject.AddComponent<Backend.LiveText>().source = UpdatePlayerTimer.LocalTurnLeftText;
    }
}
