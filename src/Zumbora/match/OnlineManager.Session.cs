using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// The online manager's sign-in (guest login, first data, room token, reading the player data) and the starts
/// of matches that need no other device, with the stake booked on the cloud coins.
/// </summary>
public sealed partial class OnlineManager
{
    public const string UniqueIdentifierKey = "unique_identifier";
    public const string LoggedTypeSettingKey = "LoggedType";
    public const string RoomAppVersion = "1.0";

    public string? ProfileId;
    /// <summary>The room-service token; never written to the log.</summary>
    public string? authToken;
    public bool roomOwner;
    public Picture[] avatarSprites = [];
    public StaticGameVariablesController? staticGameVariables;

    /// <summary>Told when the profile login is refused or cannot reach the service (the login scene shows the connection-lost dialog).</summary>
    public Action<string>? loginFailed;

    /// <summary>Runs once the player data has been read, instead of waiting on the menu (the desktop's --play).</summary>
    public Action? afterSignIn;

    static OnlineManager() => MyPlayerData.OwnAvatar = ShowOwnAvatar;

    /// <summary>The online manager of the running host, or null before the login scene made it.</summary>
    public static OnlineManager? Instance =>
        EngineContext.CurrentOrNull?.FindSingle<OnlineManager>() is { IsDestroyed: false } m ? m : null;

    /// <summary>The profile service of the running host, once installed with <see cref="UseServices"/>.</summary>
    public static IProfileService? Profile => EngineContext.CurrentOrNull?.FindSingle<IProfileService>();

    public const string InvitationsChannel = "invitationsChannel";

    /// <summary>The chat-service client made at sign-in (also in <see cref="GameManager.chatClient"/>).</summary>
    public IChatService? chatClient;

    /// <summary>
    /// Installs the host's services: the profile service and, when there are, the room service and the maker of
    /// chat clients (a new client is made at every sign-in).
    /// </summary>
    public static void UseServices(IProfileService profile, IRoomService? room = null, Func<IChatService>? chat = null)
    {
        var ctx = EngineContext.Current;
        ctx.ReleaseSingle(ctx.FindSingle<IProfileService>()!);
        ctx.ClaimSingle(profile);
        if (room != null) GameManager.Instance.room = room;
        if (chat != null) ctx.Single(() => new ChatMaker()).Make = chat;
    }

    private sealed class ChatMaker { public Func<IChatService>? Make; }

    /// <summary>The running host's online manager, made (and kept across scene loads) when there is none yet.</summary>
    public static OnlineManager EnsureCreated()
    {
        if (Instance is { } existing) return existing;
        var go = new GameObject("OnlineManager");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<OnlineManager>();
    }

    protected override void Awake()
    {
        if (!Context.ClaimSingle(this))
        {
            Destroy(gameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(gameObject);
        var gm = GameManager.Instance;
        gm.type = MyGameType.TwoPlayer;
        staticGameVariables = StaticGameVariablesController.EnsureCreated();
        avatarSprites = staticGameVariables.avatars.Length > 0 ? staticGameVariables.avatars : AvatarArt.Avatars;
        HookRoom();
    }

    protected override void Update()
    {
        HookRoom();
        chatClient?.Service();
    }

    protected override void OnDestroy()
    {
        chatClient?.Disconnect();
        Context.ReleaseSingle(this);
        UnhookRoom();
    }

    private void OnConnectedToMaster()
    {
        var room = GameManager.Instance.room;
        room.NickName = ProfileId ?? "";
        if (ComeBackOnConnect()) return;
        room.JoinLobby();
        LookForHeldSeat();
    }

    // ---- sign-in --------------------------------------------------------------------------------------
    /// <summary>Guest login with the custom id kept on this device.</summary>
    public void Login()
    {
        var gm = GameManager.Instance;
        gm.resetAllData();
        string customId;
        if (LocalSettings.HasKey(UniqueIdentifierKey) && LocalSettings.GetString(UniqueIdentifierKey).Length > 0)
        {
            customId = LocalSettings.GetString(UniqueIdentifierKey);
            Log.Info("existing customid");
        }
        else
        {
            customId = Guid.NewGuid().ToString();
            LocalSettings.SetString(UniqueIdentifierKey, customId);
            Log.Info("new customid");
        }
        var profile = Profile;
        if (profile == null)
        {
            Log.Error("Error logging in player with custom ID: no profile service");
            return;
        }
        profile.LoginWithCustomId(StaticStrings.ProfileTitleID, customId, true, result =>
        {
            ProfileId = result.ProfileId;
            gm.userID = result.ProfileId;
            LocalSettings.SetString(LoggedTypeSettingKey, "Guest");
            if (result.NewlyCreated)
            {
                var digits = string.Concat(Enumerable.Range(0, 6).Select(_ => Rng.Range(0, 9).ToString(CultureInfo.InvariantCulture)));
                gm.nameMy = "Guest" + digits;
                // the first data must be stored before it is read back, or the new player would start with no coins
                setInitNewAccountData(false, GetRoomToken);
            }
            else
            {
                gm.nameMy = gm.room.NickName;
                CheckIfFirstTitleLogin(result.ProfileId, false, GetRoomToken);
            }
        }, e =>
        {
            Log.Error("Error logging in player with custom ID:" + e.GenerateErrorReport());
            loginFailed?.Invoke(e.GenerateErrorReport());
        });
    }

    /// <summary>Writes the first data when the account lacks it; then <paramref name="then"/>.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb, Action? then = null)
    {
        Log.Info("First login for this title. Set initial data");
        var profile = Profile;
        if (profile == null) { then?.Invoke(); return; }
        profile.GetUserData(id, data =>
        {
            if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Log.Info("First login for this title. Set initial data");
                setInitNewAccountData(fb, then);
            }
            else then?.Invoke();
        }, e =>
        {
            Log.Error("Data updated error " + e.GenerateErrorReport());
            then?.Invoke();
        });
    }

    public void setInitNewAccountData(bool fb) => setInitNewAccountData(fb, null);

    private void setInitNewAccountData(bool fb, Action? then)
    {
        Log.Info("setinit init data");
        var profile = Profile;
        var map = MyPlayerData.InitialUserData(fb);
        if (profile == null) { then?.Invoke(); return; }
        profile.UpdateUserData(map, () =>
        {
            Log.Info("Data updated successfull ");
            then?.Invoke();
        }, e =>
        {
            Log.Error("Data updated error " + e.GenerateErrorReport());
            then?.Invoke();
        });
    }

    /// <summary>The room-service token; then the room connection and the player data.</summary>
    public void GetRoomToken()
    {
        var profile = Profile;
        if (profile == null) return;
        profile.GetRealtimeAuthenticationToken(StaticStrings.RoomAppID.Trim(), token =>
        {
            ConnectRoom(token);
            getPlayerDataRequest();
            connectToChat();
        }, e => Log.Error("room token request failed: " + e.GenerateErrorReport()));
    }

    private void ConnectRoom(string token)
    {
        authToken = token;
        var room = GameManager.Instance.room;
        if (room is OfflineRoomService) return;
        var auth = new RealtimeAuthentication { UserId = ProfileId ?? "" }
            .AddAuthParameter("username", ProfileId ?? "")
            .AddAuthParameter("Token", token);
        room.ConnectUsingSettings(StaticStrings.RoomAppID.Trim(), RoomAppVersion, auth);
    }

    /// <summary>Reads the player's cloud data into <see cref="GameManager.myPlayerData"/>, then the menu.</summary>
    public void getPlayerDataRequest()
    {
        Log.Info("Get player data request!!");
        var profile = Profile;
        if (profile == null || ProfileId == null) { EnterMenu(); return; }
        profile.GetUserData(ProfileId, data =>
        {
            var gm = GameManager.Instance;
            gm.myPlayerData = new MyPlayerData(data, true);
            gm.nameMy = gm.myPlayerData.GetPlayerName();
            gm.logged = true;
            Log.Info("Get player data request finish!!");
            EnterMenu();
        }, e =>
        {
            Log.Error("Data updated error " + e.GenerateErrorReport());
            EnterMenu();
        });
    }

    private void EnterMenu()
    {
        if (afterSignIn is { } next)
        {
            afterSignIn = null;
            next();
            return;
        }
        // signed in while the splash plays: the menu follows the splash
        if (SplashScript.Current is { } splash) splash.next = MenuScene.SceneName;
        else Scenes.LoadScene(MenuScene.SceneName);
    }

    /// <summary>Connects the chat service with the same identity and token, then listens for invitations.</summary>
    public void connectToChat()
    {
        var make = Context.FindSingle<ChatMaker>()?.Make;
        if (make == null || ProfileId == null || authToken == null) return;
        chatClient?.Disconnect();
        var chat = make();
        chatClient = chat;
        GameManager.Instance.chatClient = chat;
        chat.Connected += () => chat.Subscribe(InvitationsChannel);
        chat.PrivateMessage += OnPrivateMessage;
        chat.Subscribed += _ =>
        {
            Log.Info("Subscribed to CHAT - set online status!");
            chat.SetOnlineStatus(ChatUserStatus.Online);
        };
        var auth = new RealtimeAuthentication { UserId = ProfileId }
            .AddAuthParameter("username", ProfileId)
            .AddAuthParameter("Token", authToken);
        chat.Connect(StaticStrings.ChatAppID.Trim(), RoomAppVersion, auth);
    }

    /// <summary>Buys a phrase pack through the services ("Chats" gains ;'pack' there).</summary>
    public void updateBoughtChats(int pack) => PackPurchase.Buy(MyPlayerData.ChatsKey, pack, 0, o => Log.Info("chats " + o));

    /// <summary>Buys an emoji pack through the services ("Emoji" gains ;'pack' there).</summary>
    public void UpdateBoughtEmojis(int pack) => PackPurchase.Buy(MyPlayerData.EmojiKey, pack, 0, o => Log.Info("emoji " + o));

    // ---- matches on this device -----------------------------------------------------------------------
    /// <summary>A match against the computer: bot seats "Computer 1" to "Computer 3" played by the app.</summary>
    public void PlayofflineMode()
    {
        var gm = GameManager.Instance;
        gm.isLocalMultiplayer = true;
        extractBotMoves(generateBotMoves());
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        FillSlots(gm, "Computer ");
        LoadGameScene();
    }

    /// <summary>A match of several people on this device: seats "Player 1" to "Player 3", nothing charged.</summary>
    public void PlayOfflineWithReal()
    {
        var gm = GameManager.Instance;
        gm.isPlayingWithComputer = false;
        gm.isLocalMultiplayer = true;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        FillSlots(gm, "Player ");
        LoadGameScene();
    }

    private void FillSlots(GameManager gm, string namePrefix)
    {
        var pictures = avatarSprites.Length > 0 ? avatarSprites : AvatarArt.Avatars;
        for (int i = 0; i <= gm.requiredPlayers - 2; i++)
        {
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i]))
            {
                Log.Info("not null " + gm.opponentsIDs[i]);
                continue;
            }
            // the last picture is never drawn; nor one the player or an earlier seat already wears
            var free = pictures.Take(Math.Max(1, pictures.Length - 1)).Where(p => !Worn(gm, p, i)).ToArray();
            if (free.Length == 0) free = pictures.Take(Math.Max(1, pictures.Length - 1)).ToArray();
            gm.opponentsAvatars[i] = free[Rng.Range(0, free.Length)];
            gm.opponentsIDs[i] = "_BOT" + i.ToString(CultureInfo.InvariantCulture);
            gm.opponentsNames[i] = namePrefix + (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    private static bool Worn(GameManager gm, Picture p, int slot)
    {
        static bool Same(Picture? a, Picture b) => a != null && (ReferenceEquals(a, b) || a.name == b.name);
        if (Same(gm.avatarMy ?? (AvatarArt.Avatars.Length > 0 ? AvatarArt.Avatars[0] : null), p)) return true;
        for (int j = 0; j < slot; j++) if (Same(gm.opponentsAvatars[j], p)) return true;
        return false;
    }

    /// <summary>Loads the match scene once per match and charges the stake (not in a shared-device match).</summary>
    public void LoadGameScene()
    {
        var gm = GameManager.Instance;
        gm.GameScene = GameSceneBuilder.SceneName;
        if (gm.gameSceneStarted) return;
        // the room commits to this match's dice once it has started
        RoomDiceRecord.Current.Clear();
        BoardResync.Current.Clear();
        Scenes.LoadScene(GameSceneBuilder.SceneName);
        gm.gameSceneStarted = true;
        MatchStarts();
        if (gm.isLocalMultiplayer && !gm.isPlayingWithComputer) return;
        MatchStakes.Stake();
    }

    /// <summary>The local player's own avatar from their data: the social picture for "fb", the one picked in the editor, else avatar 0.</summary>
    private static void ShowOwnAvatar(GameManager gm, MyPlayerData data)
    {
        var avatars = StaticGameVariablesController.Instance?.avatars ?? AvatarArt.Avatars;
        var picked = EditProfileController.PictureOf(data.GetAvatarIndex());
        if (data.GetAvatarIndex() == "fb") gm.avatarMy = gm.facebookAvatar;
        else if (picked != null) gm.avatarMy = picked;
        else if (avatars.Length > 0) gm.avatarMy = avatars[0];
    }
}
