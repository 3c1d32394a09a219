using System.Collections;
using System.Globalization;
using System.Numerics;
using Zumbora.Backend;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The menu's friends screen: the profile service's friends with their pictures and their online status from
/// the chat service; "Invite" makes a private room at the chosen payout and invites that friend to it, and
/// "WATCH", beside a friend who plays a match now, watches that match.
/// </summary>
public sealed class FriendsListController : Behaviour
{
    public GameObject? list;
    public Text? emptyText;
    public Text? statusText;
    public Text? tierText;
    /// <summary>
    /// Position in the list that Tiers() returns. That list is rebuilt on every call and can get
    /// shorter, so read the choice through Tier, which clamps it.
    /// </summary>
    public int tierIndex;

    public sealed class Row
    {
        public required string id;
        public required string name;
        public required Image avatar;
        public required Image dot;
        public required Text status;
        public required Button invite;
        public required Button block;
        public required Button watch;
        public bool social;
        public int online;
        /// <summary>The friend plays a match now (the rooms say so).</summary>
        public bool inMatch;
    }

    /// <summary>
    /// Rows now on screen, in the order the service returned the friends. OnStatus searches them by
    /// id, so they must be replaced together with the row objects.
    /// </summary>
    public readonly List<Row> rows = new();
    private IChatService? _chat;

    /// <summary>Makes one row: list, profile id, name, whether the friend came from the social network.</summary>
    public Func<GameObject, string, string, bool, Row>? rowPrefab;

    protected override void OnEnable()
    {
        _chat = GameManager.Instance.chatClient;
        if (_chat != null)
        {
            _chat.StatusUpdate += OnStatus;
            _chat.MatchUpdate += OnMatch;
        }
        ShowTier();
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_chat != null)
        {
            _chat.StatusUpdate -= OnStatus;
            _chat.MatchUpdate -= OnMatch;
        }
        _chat = null;
    }

    /// <summary>The tiers an invitation can be made at: the backend's two-player tiers, or the default one.</summary>
    public static List<Betting> Tiers()
    {
        // Tiers without a positive prize are dropped. With no APIManager the chain yields null and
        // becomes an empty list, which the fallback below fills, so callers can count on at least
        // one tier.
        var tiers = APIManager.Instance?.twoPlayerBetting.Where(t => t.winAmount > 0).ToList() ?? [];
        if (tiers.Count == 0)
        {
            var (stake, prize) = MenuScene.DefaultTier(2);
            tiers.Add(new Betting(BettingType.TwoPlayer, stake, prize));
        }
        return tiers;
    }

    public Betting Tier
    {
        get
        {
            var tiers = Tiers();
            // Math.Clamp throws when its upper bound is below its lower one; Tiers() returning at
            // least one entry keeps the bound at 0 or more.
            return tiers[Math.Clamp(tierIndex, 0, tiers.Count - 1)];
        }
    }

    public void ChangeTier(int step)
    {
        // Stops at both ends instead of wrapping: with three tiers, +1 at index 2 stays at 2, and
        // -1 at index 0 stays at 0.
        tierIndex = Math.Clamp(tierIndex + step, 0, Tiers().Count - 1);
        ShowTier();
    }

    private void ShowTier()
    {
        var t = Tier;
        // The entry shown is half the prize, as for two equal stakes: a prize of 200 shows an
        // entry of 100. The tier's own stake is not read here.
        if (tierText != null) tierText.text = "Prize " + UpdateCoinsFrameValue.Format(t.winAmount) + "  ·  entry " + UpdateCoinsFrameValue.Format(t.winAmount / 2);
    }

    public void Refresh()
    {
        var profile = OnlineManager.Profile;
        Say("Loading your friends…");
        if (profile == null)
        {
            Say("Friends need the profile service, which is not reachable.");
            return;
        }
        profile.GetFriendsList(true, friends =>
        {
            // The answer comes through a callback, and the screen may have been destroyed in the
            // meantime.
            if (IsDestroyed) return;
            Fill(friends);
        }, e =>
        {
            Log.Error("friends list not read: " + e.ErrorMessage);
            Say("Your friends could not be read. Try again later.");
        });
    }

    private void Fill(IReadOnlyList<FriendInfo> friends)
    {
        if (list != null)
            foreach (var child in list.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
        rows.Clear();
        if (emptyText != null) emptyText.gameObject.SetActive(friends.Count == 0);
        Say(CountLine(friends));
        if (list == null || rowPrefab == null) return;
        foreach (var f in friends)
        {
            var row = rowPrefab(list, f.FriendProfileId, f.DisplayName.Length > 0 ? f.DisplayName : "Player", f.Social);
            row.invite.onClick.AddListener(() => Invite(row));
            row.block.onClick.AddListener(() => Block(row));
            row.watch.onClick.AddListener(() => Watch(row));
            SetStatus(row, 0);
            rows.Add(row);
            LoadAvatar(row);
        }
        var ids = friends.Select(f => f.FriendProfileId).ToArray();
        if (ids.Length > 0 && _chat is { CanChat: true } chat) chat.AddFriends(ids);
    }

    /// <summary>"3 friends · 2 from Social", or nothing for an empty list.</summary>
    public static string CountLine(IReadOnlyList<FriendInfo> friends)
    {
        if (friends.Count == 0) return "";
        var line = friends.Count.ToString(CultureInfo.InvariantCulture) + (friends.Count == 1 ? " friend" : " friends");
        int social = friends.Count(f => f.Social);
        return social == 0 ? line : line + " · " + social.ToString(CultureInfo.InvariantCulture) + " from " + StaticStrings.SocialNetworkName;
    }

    private void LoadAvatar(Row row)
    {
        OnlineManager.Profile?.GetUserData(row.id, data =>
        {
            // A refresh may have destroyed this row while its data was loading; the avatar is
            // checked because it goes with the row.
            if (row.avatar.IsDestroyed) return;
            // a player who shows the social picture: that picture, fetched from its address
            if (data.TryGetValue(MyPlayerData.AvatarIndexKey, out var shown) && shown.Value == "fb" && OnlineManager.SocialPictureAddress(data) is { } url)
            {
                StartCoroutine(DownloadPicture(row, url));
                return;
            }
            var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
            var key = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var r) ? r.Value : "0";
            // NumberStyles.None refuses signs and spaces, so a parsed number cannot be negative.
            // With 10 avatars "7" gives 7, while "12", "-1" and "fb" without a picture address all
            // give picture 0.
            int i = int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < avatars.Length ? n : 0;
            if (avatars.Length > 0) row.avatar.sprite = avatars[i];
        }, e => Log.Warning("no picture for friend " + row.id + ": " + e.ErrorMessage));
    }

    private static IEnumerator DownloadPicture(Row row, string url)
    {
        var req = NetHttpClient.ForCurrentHost().GetPicture(url);
        yield return req.Completion;
        // Checked again because the row can also disappear during the download.
        if (row.avatar.IsDestroyed) yield break;
        // The warning covers a failed download and data that could not be decoded; either way the
        // row keeps the picture it had.
        if (req.error == null && AvatarArt.DecodePortrait("friend", req.data) is { } picture) row.avatar.sprite = picture;
        else Log.Warning("no social picture for friend " + row.id + ": " + req.error);
    }

    private void OnStatus(string user, int status)
    {
        foreach (var row in rows)
            if (row.id == user) SetStatus(row, status);
    }

    private void OnMatch(string user, bool inMatch)
    {
        foreach (var row in rows)
            if (row.id == user)
            {
                row.inMatch = inMatch;
                SetStatus(row, row.online);
            }
    }

    public const string InMatchText = "In a match";

    private static void SetStatus(Row row, int status)
    {
        row.online = status;
        bool on = status == ChatUserStatus.Online;
        row.dot.color = row.inMatch ? MenuKit.Gold : on ? MenuKit.Green : MenuKit.Grey;
        row.status.text = row.inMatch ? InMatchText : on ? "Online" : "Offline";
        // an invitation only reaches a player whose chat is connected
        row.invite.interactable = on && !row.inMatch && !PlayerBlocks.IsBlocked(row.id);
        // a friend in a match has WATCH where the invitation was
        row.watch.gameObject.SetActive(row.inMatch);
        row.invite.gameObject.SetActive(!row.inMatch);
    }

    /// <summary>Watches the friend's match; the services say whether this player may, and the reason shows here.</summary>
    public void Watch(Row row)
    {
        var online = OnlineManager.Instance;
        if (online == null) { Say("Watching needs the online services."); return; }
        Say("Joining " + row.name + "'s match as a watcher…");
        online.WatchFriend(row.id, why =>
        {
            if (IsDestroyed) return;
            Say(why);
        });
    }

    public void Invite(Row row)
    {
        var online = OnlineManager.Instance;
        if (online == null) { Say("Invitations need the online services."); return; }
        // Read once, so that the invitation uses the tier chosen at the click.
        var tier = Tier;
        Say("Making a private room for " + row.name + "…");
        // the waiting screen takes over; the result shows here when the player comes back
        InitMenuScript.Close(gameObject);
        online.InviteFriendToPrivateRoom(row.id, tier, ok =>
        {
            if (IsDestroyed) return;
            var room = GameManager.Instance.room.CurrentRoom?.Name ?? "";
            Say(ok ? "Invitation sent to " + row.name + ": waiting in " + room : "The private room could not be made. Try again.");
        });
    }

    public void Block(Row row)
    {
        PlayerBlocks.Block(row.id, ok =>
        {
            if (IsDestroyed) return;
            Say(ok ? row.name + " is blocked: no invitations or friend requests from them." : "The block could not be saved. Try again.");
            // The status is unchanged, but drawing it again makes SetStatus ask PlayerBlocks
            // afresh, which turns off the invite button of a friend now blocked.
            SetStatus(row, row.online);
            row.block.interactable = !ok;
        });
    }

    private void Say(string line)
    {
        if (statusText != null) statusText.text = line;
    }
}

/// <summary>Builds the friends screen and the menu's invitation dialog.</summary>
public static class FriendsScreen
{
    public const float Width = 860, Height = 620;

    [OpensScreen("friends")] private static void Open(MenuScene.Objects m) => OpenFrom(m.Root);

    private static void OpenFrom(GameObject root)
    {
        // Finds the window by the name Build gives it, so the two strings must stay equal; if it
        // is not found, nothing opens.
        if (root.FindInTree("FriendsWindow") is { } w) InitMenuScript.Open(w);
    }

    public static (GameObject window, FriendsListController controller) Build(GameObject parent)
    {
        GameObject w = null!;
        (w, var panel) = MenuKit.Window(parent, "FriendsWindow", "FRIENDS", Width, Height, () => InitMenuScript.Close(w));
        var c = w.AddComponent<FriendsListController>();

        MenuKit.Label(panel, "TierCaption", "INVITE TO A PRIVATE MATCH AT", Width / 2, 92, 500, 22, 16, MenuKit.Muted, bold: true);
        MenuKit.RoundButton(panel, "TierDown", "−", Width / 2 - 210, 126, 44, MenuKit.Red, () => c.ChangeTier(-1));
        MenuKit.RoundButton(panel, "TierUp", "+", Width / 2 + 210, 126, 44, MenuKit.Green, () => c.ChangeTier(1));
        var tierBox = MenuKit.Box(panel, "Tier", Width / 2, 126, 340, 46, MenuKit.NightDeep, 23);
        c.tierText = MenuKit.Label(tierBox.gameObject, "Text", "", 170, 23, 320, 36, 22, MenuKit.Gold, bold: true);

        MenuLists.Scroll(panel, "List", Width / 2, 358, Width - 40, 380, 8, out var content);
        c.list = content;
        var empty = MenuKit.Label(panel, "Empty", "No friends yet. In an online match, tap a player's picture and choose Add friend.", Width / 2, 330, 640, 70, 22, MenuKit.Muted);
        empty.wrap = true;
        empty.gameObject.SetActive(false);
        c.emptyText = empty;
        c.statusText = MenuKit.Label(panel, "Status", "", Width / 2, Height - 36, Width - 80, 28, 18, MenuKit.Ink);
        c.rowPrefab = (list, id, name, social) =>
        {
            float rw = Width - 60, rh = 84;
            var row = MenuLists.Row(list, "Friend", rw, rh);
            MenuKit.Disc(row, "Ring", 50, rh / 2, 66, MenuKit.Gold);
            var avatar = MenuKit.Picture(row, "Avatar", 50, rh / 2, 58, 58, AvatarArt.Avatars.Length > 0 ? AvatarArt.Avatars[0] : null);
            MenuKit.Label(row, "Name", name, 250, 28, 300, 32, 24, MenuKit.Ink, TextAnchor.MiddleLeft, bold: true);
            var dot = MenuKit.Disc(row, "Dot", 108, 58, 14, MenuKit.Grey);
            var status = MenuKit.Label(row, "Status", "Offline", 236, 58, 220, 24, 18, MenuKit.Muted, TextAnchor.MiddleLeft);
            if (social)
            {
                // where the friendship comes from: the social network, not a match
                var tag = MenuKit.Box(row, "SocialTag", 330, 58, 150, 26, MenuKit.SocialBlue, 13);
                MenuKit.Label(tag.gameObject, "Text", StaticStrings.SocialNetworkName.ToUpperInvariant() + " FRIEND", 75, 13, 140, 22, 14, Color.white, bold: true);
            }
            var block = MenuKit.Button(row, "Block", "BLOCK", rw - 250, rh / 2, 120, 48, MenuKit.PanelLight, null, 18);
            var invite = MenuKit.Button(row, "Invite", "INVITE", rw - 96, rh / 2, 160, 52, MenuKit.Green, null, 22);
            var watch = MenuKit.Button(row, "Watch", "WATCH", rw - 96, rh / 2, 160, 52, MenuKit.Gold, null, 22);
            watch.gameObject.SetActive(false);
            return new FriendsListController.Row
            {
                id = id, name = name, avatar = avatar, dot = dot, status = status, invite = invite, block = block, watch = watch, social = social,
            };
        };
        return (w, c);
    }

    /// <summary>Two people, for the friends button.</summary>
    public static void Icon(GameObject parent, float x, float y)
    {
        // The paler figure comes first so that the white one, 14 further left, overlaps it.
        MenuKit.Disc(parent, "HeadBack", x + 9, y - 9, 14, Color.white.WithAlpha(0.7f));
        MenuKit.Box(parent, "BodyBack", x + 9, y + 8, 20, 14, Color.white.WithAlpha(0.7f), 7);
        MenuKit.Disc(parent, "Head", x - 5, y - 6, 16, Color.white);
        MenuKit.Box(parent, "Body", x - 5, y + 12, 24, 16, Color.white, 8);
    }

    /// <summary>The invitation dialog of the menu: registers itself as the dialog that invitations open.</summary>
    public static ChatInviteListener BuildInvitationDialog(GameObject parent)
    {
        // Same pattern as the friends window: the title bar's close action captures the variable
        // early, and closing counts as a rejection.
        ChatInviteListener c = null!;
        (var w, var panel) = MenuKit.Window(parent, "InvitationDialog", "INVITATION", 600, 360, () => c.Reject());
        c = w.AddComponent<ChatInviteListener>();
        c.window = w;
        c.text = MenuKit.Label(panel, "Message", "", 300, 120, 520, 60, 26, MenuKit.Ink, bold: true);
        c.text.wrap = true;
        c.text.bestFit = true;
        c.text.minFontSize = 16;
        var prize = MenuKit.Box(panel, "Payout", 300, 196, 260, 56, MenuKit.NightDeep, 28);
        MenuKit.Label(prize.gameObject, "Caption", "PRIZE", 56, 28, 90, 30, 18, MenuKit.Muted, bold: true);
        MenuKit.Coin(prize.gameObject, "Coin", 120, 28, 34);
        c.payoutCoinsText = MenuKit.Label(prize.gameObject, "Amount", "0", 196, 28, 110, 40, 28, MenuKit.Gold, bold: true);
        // Unlike the lambda above, c.Reject binds its target at once, so the component must
        // already have been added here.
        c.rejectButton = MenuKit.Button(panel, "Reject", "NO, THANKS", 175, 296, 230, 62, MenuKit.Red, c.Reject, 22).gameObject;
        c.acceptButton = MenuKit.Button(panel, "Accept", "PLAY", 425, 296, 230, 62, MenuKit.Green, c.Accept, 24).gameObject;
        // Centred at 300, it covers 185 to 415 and overlaps both other buttons, so it starts
        // hidden and should not be shown together with them.
        c.okButton = MenuKit.Button(panel, "Ok", "OK", 300, 296, 230, 62, MenuKit.PanelLight, () => InitMenuScript.Close(w), 22).gameObject;
        c.okButton.SetActive(false);
        // Comes last, so that the listener is registered with all its texts and buttons in place.
        c.Register();
        return c;
    }
}
