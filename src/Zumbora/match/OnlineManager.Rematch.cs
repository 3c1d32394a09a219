using System.Collections;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// A rematch the room agreed to: this device leaves the old room for the menu, keeps the match's settings, and joins
/// the new room the services made for the same people (nobody else gets in). There the first to arrive is its
/// master, who gives the seats of those who did not come to bots as soon as the people are all there.
/// </summary>
public sealed partial class OnlineManager
{
    /// <summary>A rematch room's people do not wait longer than this for one who does not come.</summary>
    public const float RematchWaitSeconds = 10f;

    /// <summary>The rematch room this device is on its way to; null otherwise.</summary>
    private string? _rematchRoom;

    /// <summary>A room the services made for a rematch: it says how many people it was made for.</summary>
    public static bool IsRematchRoom(Platform.RoomSnapshot? room) => RematchPeople(room) > 0;

    public static int RematchPeople(Platform.RoomSnapshot? room) =>
        room != null && room.CustomProperties.TryGetValue(RematchPeopleKey, out var rp) && rp is int people ? people : 0;

    public const string RematchPeopleKey = "rp";

    /// <summary>The room's people all said yes: off to the new room, with this match's seats, mode and stake.</summary>
    public void StartRematch(string room)
    {
        var gm = GameManager.Instance;
        if (_rematchRoom != null) return;
        _rematchRoom = room;
        var settings = (gm.type, gm.mode, gm.requiredPlayers, gm.payoutCoins, gm.currentBetAmount, gm.currentWinningAmount);
        var gui = GameSceneBuilder.Last?.Gui;
        if (gm.room.InRoom) gm.room.LeaveRoom();
        if (gui != null && !gui.IsDestroyed) gui.LoadmenuScene();
        else
        {
            gm.resetAllData();
            Scenes.LoadScene(MenuScene.SceneName);
        }
        StopCoroutine(_search);
        _search = StartCoroutine(JoinRematch(room, settings));
    }

    private IEnumerator JoinRematch(string room, (MyGameType type, MyGameMode mode, int seats, int payout, int stake, int prize) settings)
    {
        var gm = GameManager.Instance;
        while (Scenes.ActiveSceneName != MenuScene.SceneName || InitMenuScript.Current == null) yield return null;
        gm.type = settings.type;
        gm.mode = settings.mode;
        gm.requiredPlayers = settings.seats;
        gm.payoutCoins = settings.payout;
        gm.currentBetAmount = settings.stake;
        gm.currentWinningAmount = settings.prize;
        // the room is joined by its name, as a private room by its code; its stake is paid already
        gm.JoinedByID = true;
        OpenWaitingScreen();
        HookRoom();
        _search = StartCoroutine(WhenReady(0, r => r.JoinRoom(room)));
    }

    /// <summary>The join of the rematch room failed: the waiting screen says so (no random match instead).</summary>
    private bool OnRematchJoinFailed(string message)
    {
        if (_rematchRoom == null) return false;
        _rematchRoom = null;
        Waiting?.ShowJoinFailed("The rematch could not start: " + message);
        return true;
    }

    /// <summary>How long the master of a rematch room waits for the people before bots take the free seats.</summary>
    private static float RematchBotWait(GameManager gm)
    {
        var current = gm.room.CurrentRoom;
        return current != null && current.PlayerCount >= RematchPeople(current) ? 0f : RematchWaitSeconds;
    }
}
