using System.Globalization;
using System.Text.RegularExpressions;
using Zumbora.Backend;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Invitations to a private room over the chat service: "INVITE_TO_PLAY_PRIVATE;" + the inviter's name + ";" +
/// the payout + ";" + the room. An invitation is a stranger's text: only one that names a real private room
/// at a payout this player can meet, from a sender that is a profile and not blocked, reaches the dialog.
/// </summary>
public sealed partial class OnlineManager
{
    public const string InvitationPrefix = "INVITE_TO_PLAY_PRIVATE";
    /// <summary>The invited player's answer when it says no.</summary>
    public const string InvitationDeclined = "INVITE_DECLINED";

    private static readonly Regex PrivateRoomName = new("^[" + PrivateCodeAlphabet + "]{" + PrivateCodeLength + "}$", RegexOptions.CultureInvariant);
    private static readonly Regex ProfileIdForm = new("^[0-9A-F]{16}$", RegexOptions.CultureInvariant);

    /// <summary>A profile id as the profile service makes them (16 upper-case hex digits).</summary>
    public static bool IsProfileId(string? id) => id != null && ProfileIdForm.IsMatch(id);

    public static bool IsPrivateRoomName(string? name) => name != null && PrivateRoomName.IsMatch(name);

    /// <summary>Sends an invitation; <paramref name="message"/> is the payout and the room joined by ";".</summary>
    public void challengeFriend(string id, string message)
    {
        var gm = GameManager.Instance;
        if (chatClient is not { CanChat: true } chat)
        {
            Log.Warning("invitation not sent: the chat is not connected");
            return;
        }
        chat.SendPrivateMessage(id, InvitationPrefix + ";" + (gm.nameMy ?? "") + ";" + message);
        gm.invitationID = id;
        Log.Info("Send invitation to: " + id);
    }

    /// <summary>A private message from the chat service.</summary>
    public void OnPrivateMessage(ChatPrivateMessage message)
    {
        var gm = GameManager.Instance;
        if (message.Sender != ProfileId && message.Message.Contains(InvitationPrefix, StringComparison.Ordinal))
            ReceiveInvitation(message.Sender, message.Message);
        // a reply from the invited player clears the pending invitation
        if (gm.invitationID.Length > 0 && gm.invitationID == message.Sender)
        {
            gm.invitationID = "";
            if (message.Message == InvitationDeclined)
            {
                Log.Info("invitation declined by " + message.Sender);
                if (ControlAvatars.Current is { statusText: { } status }) status.text = "Your friend said no to the invitation";
            }
        }
    }

    private void ReceiveInvitation(string sender, string text)
    {
        var gm = GameManager.Instance;
        var parts = text.Split(';');
        string? why = null;
        int payout = 0;
        if (!IsProfileId(sender)) why = "the sender is not a player";
        else if (PlayerBlocks.IsBlocked(sender)) why = "the sender is blocked";
        else if (parts.Length != 4 || parts[0] != InvitationPrefix) why = "it is not an invitation";
        else if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out payout) || !PayoutAllowed(payout)) why = "its payout is not one this player can play for";
        else if (!IsPrivateRoomName(parts[3])) why = "it names no private room";
        if (why != null)
        {
            Log.Warning("invitation from " + sender + " dropped: " + why);
            return;
        }
        if (gm.invitationDialog is not ChatInviteListener { IsDestroyed: false } dialog)
        {
            Log.Info("invitation from " + sender + " not shown: the menu is not open");
            return;
        }
        dialog.showInvitationDialog(parts[1], parts[2], parts[3], sender);
    }

    /// <summary>The waiting screen of the menu, for the private room just made or joined.</summary>
    public static void OpenWaitingScreen() => InitMenuScript.Current?.matchPlayer?.GetComponent<SetMyData>()?.MatchPlayer();

    /// <summary>One of the backend's payouts, or any amount from 1 to the player's coins.</summary>
    public static bool PayoutAllowed(int payout)
    {
        if (payout <= 0) return false;
        var api = APIManager.Instance;
        if (api != null && api.twoPlayerBetting.Concat(api.fourPlayerBetting).Any(t => t.winAmount == payout)) return true;
        var gm = GameManager.Instance;
        return payout <= (gm.myPlayerData?.GetCoins() ?? gm.coinsCount);
    }

    /// <summary>
    /// Invites a friend to a new private room at a tier: the room is made with the tier's payout, and the
    /// invitation names it once the room exists. Too few coins for the stake shows the coins dialog.
    /// </summary>
    public void InviteFriendToPrivateRoom(string friendId, Betting tier, Action<bool>? done = null)
    {
        var gm = GameManager.Instance;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        int stake = tier.winAmount / 2;
        if (coins < stake)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            done?.Invoke(false);
            return;
        }
        gm.type = MyGameType.Private;
        gm.JoinedByID = false;
        gm.payoutCoins = tier.winAmount;
        gm.currentWinningAmount = tier.winAmount;
        gm.currentBetAmount = stake;
        gm.challengedFriendID = friendId;
        var room = gm.room;
        void Created()
        {
            Unhook();
            challengeFriend(friendId, tier.winAmount.ToString(CultureInfo.InvariantCulture) + ";" + (room.CurrentRoom?.Name ?? ""));
            done?.Invoke(true);
        }
        void Failed(string code, string why)
        {
            Unhook();
            Log.Warning("no invitation sent: the private room was not made (" + why + ")");
            done?.Invoke(false);
        }
        void Unhook()
        {
            room.CreatedRoom -= Created;
            room.CreateRoomFailed -= Failed;
        }
        room.CreatedRoom += Created;
        room.CreateRoomFailed += Failed;
        CreatePrivateRoom(NewPrivateRoomName());
        OpenWaitingScreen();
    }
}

