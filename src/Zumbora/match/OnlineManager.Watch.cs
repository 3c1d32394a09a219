using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;
using BoardSnapshot = Zumbora.Protocol.BoardSnapshot;

namespace Zumbora;

/// <summary>
/// Watching a friend's match: the room takes this device as a watcher (the services decide who may), and the
/// match screen opens watch-only at the room's board, then follows the room's events.
/// </summary>
public sealed partial class OnlineManager
{
    public const string WatchJoining = "Joining the match as a watcher…";

    /// <summary>Watches the match <paramref name="userId"/> plays now; <paramref name="refused"/> hears why not, in words for the player.</summary>
    public void WatchFriend(string userId, Action<string>? refused = null)
    {
        HookRoom();
        var room = GameManager.Instance.room;
        if (!room.IsConnectedAndReady)
        {
            refused?.Invoke("The online services are not reachable now. Try again in a moment.");
            return;
        }
        if (room.InRoom)
        {
            refused?.Invoke("Leave your room before you watch a match.");
            return;
        }
        LoadingOverlay.Show(WatchJoining);
        bool sent = room.WatchFriend(userId, (current, why) =>
        {
            LoadingOverlay.Hide();
            if (current == null)
            {
                Log.Info("watching " + userId + " refused: " + why);
                refused?.Invoke(why.Length > 0 ? why + "." : "The match could not be watched.");
                return;
            }
            if (OpenWatched(current)) return;
            room.LeaveRoom();
            refused?.Invoke("The match could not be shown.");
        });
        if (sent) return;
        LoadingOverlay.Hide();
        refused?.Invoke("The online services are busy. Try again in a moment.");
    }

    /// <summary>The room took this device as a watcher: the match screen opens at the room's board.</summary>
    private bool OpenWatched(RoomSnapshot current)
    {
        var board = BoardSnapshot.Read(current.Board);
        bool named = board != null;
        board ??= FirstBoard(current);
        if (board == null || board.Seats.Count != current.Seats.Length)
        {
            Log.Warning("the watched room gave no board of its match");
            return false;
        }
        string script = current.CustomProperties.TryGetValue(BotScriptKey, out var bt) && bt is string s ? s : "";
        if (WatchMatch.Open(new WatchMatch { Board = board, BotScript = script, RoomName = current.Name, Live = true }) is { } why)
        {
            Log.Warning("the watched match could not open: " + why);
            return false;
        }
        ShowPeople(board, named);
        // nothing of a match played earlier is to be taken back if this connection ends
        _matchRoom = null;
        return true;
    }

    /// <summary>
    /// The board of a match whose first turn has not ended (the players report one after each turn): its seats as
    /// the room's referee has them, every pawn at home, the room's first seat to move; what happened since comes as events.
    /// </summary>
    private static BoardSnapshot? FirstBoard(RoomSnapshot current)
    {
        if (current.Seats.Length < 2) return null;
        var props = current.CustomProperties;
        string match = props.TryGetValue(MatchKey, out var m) && m is string text ? text : "";
        bool isPrivate = match.Length == 0 || props.ContainsKey(PrivatePayoutKey);
        var mode = props.TryGetValue(PrivateModeKey, out var md) && md is string named && Enum.TryParse<MyGameMode>(named, out var privateMode)
            ? privateMode
            : Enum.GetValues<MyGameMode>().FirstOrDefault(v => match.StartsWith(v.ToString(), StringComparison.Ordinal));
        var type = isPrivate ? MyGameType.Private : current.Seats.Length == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        // the prize is the private room's payout, or the number that ends the match settings
        int prize = props.TryGetValue(PrivatePayoutKey, out var pc) && pc is int payout ? payout
            : int.TryParse(new string(match.Reverse().TakeWhile(char.IsAsciiDigit).Reverse().ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        int first = props.TryGetValue(FirstSeatKey, out var fp) && fp is int seat ? seat : 0;
        var seats = current.Seats.Select(id => (id, IsBotId(id) ? BotName(current.Name, id) : "Player")).ToList();
        return WatchMatch.NewBoard(seats, mode, type, first, prize, prize / 2);
    }

    private static bool IsBotId(string id) => id.StartsWith("_BOT", StringComparison.Ordinal);

    /// <summary>A bot seat's name as every device of the room draws it for its slot.</summary>
    private static string BotName(string room, string seatId)
    {
        var names = (Instance?.staticGameVariables ?? StaticGameVariablesController.EnsureCreated()).Player_name;
        int slot = int.TryParse(seatId.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0;
        return names.Count > 0 ? names[(int)(StableHash(room, slot * 2 + 1) % (uint)names.Count)] : "Bot " + (slot + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The people's pictures (and names, when the board had none), read from their profiles once the screen is up.</summary>
    private static void ShowPeople(BoardSnapshot board, bool named)
    {
        foreach (var seat in board.Seats)
        {
            if (IsBotId(seat.Id)) continue;
            var id = seat.Id;
            Profile?.GetUserData(id, data =>
            {
                if (GameSceneBuilder.Last?.Gui is not { Watching: true, IsDestroyed: false } gui) return;
                if (gui.playerObjects.Find(p => p.id == id) is not { } player) return;
                var panel = SeatPanels.PanelOf(player);
                if (!named && data.TryGetValue(MyPlayerData.PlayerName, out var stored) && stored.Value is { Length: > 0 } name)
                {
                    player.name = name;
                    if (panel?.Name is { } label) label.text = name;
                }
                // the picture the player chose (a social picture stays the first avatar here)
                var avatars = Instance is { avatarSprites.Length: > 0 } online ? online.avatarSprites : AvatarArt.Avatars;
                if (data.TryGetValue(MyPlayerData.AvatarIndexKey, out var shown)
                    && int.TryParse(shown.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < avatars.Length)
                {
                    player.avatar = avatars[index];
                    panel?.SetAvatar(player.avatar);
                }
            }, e => Log.Warning("no name for watched player " + id + ": " + e.ErrorMessage));
        }
    }
}
