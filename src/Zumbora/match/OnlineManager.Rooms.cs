using System.Collections;
using System.Globalization;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora;

/// <summary>
/// Matchmaking: random rooms by their match settings, private rooms by code, the players who arrive (names and
/// avatars from the profile service), the start of the match, and the bots that fill a room nobody else joins.
/// </summary>
public sealed partial class OnlineManager
{
    public const string MatchKey = "m";
    public const string BotScriptKey = "bt";
    public const string FirstSeatKey = "fp";
    public const string PrivatePayoutKey = "pc";
    /// <summary>A private room's rule variant: every player of the room, and its referee, plays the creator's.</summary>
    public const string PrivateModeKey = "md";
    public const string ListedKey = "v";
    /// <summary>The letters of a private room's code: digits and capitals without the look-alikes 0, 1, I and O (32, five bits each).</summary>
    public const string PrivateCodeAlphabet = "23456789ABCDEFGHJKLMNPQRSTUVWXYZ";
    /// <summary>Eight letters: 40 bits, so nobody finds a room by trying codes.</summary>
    public const int PrivateCodeLength = 8;
    /// <summary>A private room whose code is already taken is tried under a new code this many times.</summary>
    public const int PrivateCodeAttempts = 5;

    /// <summary>A room name a join button may use; nothing sets it by itself.</summary>
    public string? roomname;

    public bool isInMaster => GameManager.Instance.room.IsConnectedAndReady;
    public bool isInLobby => GameManager.Instance.room.InLobby;

    private IRoomService? _hooked;
    private Coroutine? _search;
    private Coroutine? _botWait;
    // a slot whose bot is on its way counts as taken: a second arrival would be counted twice
    private readonly Coroutine?[] _botsOnTheirWay = new Coroutine?[3];
    private int _privateAttempts;

    /// <summary>The room's match settings: mode, type and payout without separators (ClassicTwoPlayer100).</summary>
    public static string MatchSettings(GameManager gm) =>
        gm.mode.ToString() + gm.type.ToString() + gm.payoutCoins.ToString(CultureInfo.InvariantCulture);

    private static ControlAvatars? Waiting => ControlAvatars.Current;

    // ---- the room service's callbacks -------------------------------------------------------------------
    private void HookRoom()
    {
        var room = GameManager.Instance.room;
        if (ReferenceEquals(room, _hooked)) return;
        if (_hooked != null) UnhookRoom();
        _hooked = room;
        room.ConnectedToMaster += OnConnectedToMaster;
        room.JoinRandomFailed += OnJoinRandomFailed;
        room.CreatedRoom += OnCreatedRoom;
        room.CreateRoomFailed += OnCreateRoomFailed;
        room.JoinedRoom += OnJoinedRoom;
        room.JoinRoomFailed += OnJoinRoomFailed;
        room.LeftRoom += OnLeftRoom;
        room.PlayerEnteredRoom += OnPlayerEnteredRoom;
        room.PlayerLeftRoom += OnPlayerLeftRoom;
        room.MasterClientSwitched += OnMasterClientSwitched;
        RoomEventRouter.Instance.Attach(room);
        room.Disconnected += OnRoomDisconnected;
        if (room.Referee is { } referee)
        {
            referee.DiceCommitted += OnDiceCommitted;
            referee.DiceRevealed += OnDiceRevealed;
            referee.Refused += OnRefused;
            referee.DigestReceived += OnRoomDigest;
        }
    }

    private void UnhookRoom()
    {
        var room = _hooked;
        if (room == null) return;
        room.ConnectedToMaster -= OnConnectedToMaster;
        room.JoinRandomFailed -= OnJoinRandomFailed;
        room.CreatedRoom -= OnCreatedRoom;
        room.CreateRoomFailed -= OnCreateRoomFailed;
        room.JoinedRoom -= OnJoinedRoom;
        room.JoinRoomFailed -= OnJoinRoomFailed;
        room.LeftRoom -= OnLeftRoom;
        room.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        room.PlayerLeftRoom -= OnPlayerLeftRoom;
        room.MasterClientSwitched -= OnMasterClientSwitched;
        room.Disconnected -= OnRoomDisconnected;
        if (room.Referee is { } referee)
        {
            referee.DiceCommitted -= OnDiceCommitted;
            referee.DiceRevealed -= OnDiceRevealed;
            referee.Refused -= OnRefused;
            referee.DigestReceived -= OnRoomDigest;
        }
        _hooked = null;
    }

    // ---- random rooms -----------------------------------------------------------------------------------
    /// <summary>Joins a random room whose "m" equals this player's, once lobby and master are reached.</summary>
    public void JoinRoomAndStartGame()
    {
        HookRoom();
        var gm = GameManager.Instance;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        var m = MatchSettings(gm);
        Log.Info("Join Room: " + gm.mode + " " + gm.type + " " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture));
        StopSearch();
        _search = StartCoroutine(WhenReady(0, room => room.JoinRandomRoom(new Dictionary<string, object?> { [MatchKey] = m }, 0)));
    }

    private void OnJoinRandomFailed(string code, string message)
    {
        var gm = GameManager.Instance;
        gm.isMultiplayerBot = true;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            CustomRoomPropertiesForLobby = [MatchKey, ListedKey],
        };
        options.CustomRoomProperties[MatchKey] = MatchSettings(gm);
        options.CustomRoomProperties[BotScriptKey] = generateBotMoves();
        options.CustomRoomProperties[FirstSeatKey] = Rng.Range(0, gm.requiredPlayers);
        Log.Info("Create Room: " + gm.mode + " " + gm.type + " " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture));
        StopSearch();
        _search = StartCoroutine(WhenReady(0.05f, room => room.CreateRoom(null, options)));
    }

    // joins and creations wait for the lobby and the master server; until then they are tried again
    private IEnumerator WhenReady(float every, Func<IRoomService, bool> send, bool needsLobby = true)
    {
        while (true)
        {
            var room = GameManager.Instance.room;
            if ((room.InLobby || !needsLobby) && room.IsConnectedAndReady && !room.InRoom && send(room)) yield break;
            if (every > 0) yield return new WaitForSeconds(every);
            else yield return null;
        }
    }

    /// <summary>Stops the search, the bot wait and a pending start (the player cancelled).</summary>
    public void StopMatchmaking()
    {
        StopSearch();
        StopBots();
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(startGameScene));
    }

    private void StopSearch()
    {
        StopCoroutine(_search);
        _search = null;
    }

    // ---- private rooms ----------------------------------------------------------------------------------
    /// <summary>A private room of up to four, named by its code, with its payout; it is never listed nor found by a random join.</summary>
    public void CreatePrivateRoom(string name)
    {
        HookRoom();
        var gm = GameManager.Instance;
        // the creator pays what a joiner pays: half the room's payout
        gm.currentWinningAmount = gm.payoutCoins;
        gm.currentBetAmount = gm.payoutCoins / 2;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        if (coins < gm.currentBetAmount)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            return;
        }
        gm.JoinedByID = false;
        // the creator chose two or four seats; seats left free may be given to bots, which play from the room's script
        var options = new RoomOptions { MaxPlayers = gm.requiredPlayers == 2 ? 2 : 4, IsVisible = false };
        options.CustomRoomProperties[PrivatePayoutKey] = gm.payoutCoins;
        options.CustomRoomProperties[PrivateModeKey] = gm.mode.ToString();
        options.CustomRoomProperties[BotScriptKey] = generateBotMoves();
        Log.Info("Private room name: " + name);
        StopSearch();
        _search = StartCoroutine(WhenReady(0.05f, room => room.CreateRoom(name, options)));
    }

    /// <summary>A new private room code from the system's secure random source (a seeded run must not make guessable codes).</summary>
    public static string NewPrivateRoomName() =>
        System.Security.Cryptography.RandomNumberGenerator.GetString(PrivateCodeAlphabet, PrivateCodeLength);

    /// <summary>A typed code as rooms are named: trimmed, in capitals.</summary>
    public static string NormalizeCode(string? typed) => (typed ?? "").Trim().ToUpperInvariant();

    /// <summary>Joins a private room by its exact name.</summary>
    public void JoinPrivateRoom(string name)
    {
        HookRoom();
        StopSearch();
        _search = StartCoroutine(WhenReady(0, room => room.JoinRoom(name)));
    }

    /// <summary>Joins the room named by <see cref="roomname"/>.</summary>
    public void join()
    {
        if (string.IsNullOrEmpty(roomname)) { Log.Warning("no room name to join"); return; }
        JoinPrivateRoom(roomname);
    }

    private void OnCreatedRoom()
    {
        Log.Info("OnCreatedRoom");
        var gm = GameManager.Instance;
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        _privateAttempts = 0;
        var name = gm.room.CurrentRoom?.Name ?? "";
        if (Waiting is { } w) w.updateRoomID(name);
        else gm.privateRoomID = name;
    }

    private void OnCreateRoomFailed(string code, string message)
    {
        Log.Info("Failed to create room");
        var gm = GameManager.Instance;
        if (gm.type != MyGameType.Private || gm.JoinedByID) return;
        // the code is taken by another room: a private room is tried under a new code rather than left unmade
        if (++_privateAttempts < PrivateCodeAttempts) CreatePrivateRoom(NewPrivateRoomName());
        else
        {
            _privateAttempts = 0;
            Waiting?.ShowJoinFailed("Failed to create room");
        }
    }

    private void OnJoinedRoom()
    {
        var gm = GameManager.Instance;
        var room = gm.room;
        var current = room.CurrentRoom;
        if (current == null) return;
        StopSearch();
        StopBots();
        RoomEventRouter.Instance.ForgetEarly();
        if (OnRejoined(current)) return;
        _rematchRoom = null;
        var props = current.CustomProperties;
        // properties are data from another device: one that does not parse is treated as absent
        if (props.TryGetValue(BotScriptKey, out var bt) && bt is string script) extractBotMoves(script);
        if (props.TryGetValue(PrivatePayoutKey, out var pc) && pc is int payout && payout >= 0) gm.payoutCoins = payout;
        if (props.TryGetValue(PrivateModeKey, out var md) && md is string mode && Enum.TryParse<MyGameMode>(mode, out var rules) && Enum.IsDefined(rules))
            gm.mode = rules;
        // a private room joined by its code or an invitation plays for the room's own payout, whatever was said
        // (a rematch room's stake was paid when its people said yes)
        if (gm.type == MyGameType.Private && gm.JoinedByID && !roomOwner && !IsRematchRoom(current) && !PrivateStakeCovered(gm, current.CustomProperties))
        {
            room.LeaveRoom();
            return;
        }
        gm.firstPlayerInGame = props.TryGetValue(FirstSeatKey, out var fp) && fp is int first && first >= 0 ? first : 0;
        gm.currentPlayersCount = 1;
        if (gm.type == MyGameType.Private)
        {
            // a private room is as big as its creator made it
            if (current.MaxPlayers is 2 or 4) gm.requiredPlayers = current.MaxPlayers;
            ControlAvatars.Current?.ShowSlots();
            Waiting?.setCancelButton();
        }
        if (current.PlayerCount == 1)
        {
            gm.roomOwner = true;
            waitForPlayerCo();
        }
        else if (current.PlayerCount >= gm.requiredPlayers) room.SetRoomOpen(false);
        if (roomOwner) return;
        InitMenuScript.Current?.backButtonMatchPlayers?.SetActive(false);
        foreach (var p in room.PlayerListOthers) Arrive(p.NickName);
    }

    /// <summary>
    /// Takes the joined private room's payout ("pc") as the match's prize and half of it as the stake; false (and the
    /// coins dialog, or the could-not-join window for a room that has none) when the player cannot play there.
    /// </summary>
    private static bool PrivateStakeCovered(GameManager gm, IReadOnlyDictionary<string, object?> props)
    {
        if (!props.TryGetValue(PrivatePayoutKey, out var pc) || pc is not int payout || payout < 0)
        {
            Waiting?.ShowJoinFailed("That is not a private room");
            return false;
        }
        gm.payoutCoins = payout;
        gm.currentWinningAmount = payout;
        gm.currentBetAmount = payout / 2;
        int coins = gm.myPlayerData?.GetCoins() ?? gm.coinsCount;
        if (coins >= payout / 2) return true;
        if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
        Waiting?.ShowJoinFailed("Not enough coins for this room's stake");
        return false;
    }

    private void OnJoinRoomFailed(string code, string message)
    {
        Log.Info("Failed to join room");
        if (OnRejoinFailed(code, message) || OnRematchJoinFailed(message)) return;
        if (GameManager.Instance.type != MyGameType.Private) JoinRoomAndStartGame();
        else Waiting?.ShowJoinFailed(message);
    }

    private void OnLeftRoom()
    {
        Log.Info("OnLeftRoom called");
        roomOwner = false;
        _matchRoom = null;
        StopBots();
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(startGameScene));
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        var gm = GameManager.Instance;
        var room = gm.room;
        CancelInvoke(nameof(StartGameWithBots));
        Log.Info("New player joined " + player.NickName + " " + (room.CurrentRoom?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture));
        if (room.CurrentRoom is { } current && current.PlayerCount >= gm.requiredPlayers)
        {
            room.SetRoomOpen(false);
            room.SetRoomVisible(false);
        }
        if (Waiting?.startButtonPrivate is { } start) start.interactable = true;
        Arrive(player.NickName);
    }

    private void Arrive(string nickname)
    {
        var gm = GameManager.Instance;
        int slot = GetFirstFreeSlot();
        if (slot < 0)
        {
            Log.Warning("no free seat for " + nickname + ": every seat is taken");
            return;
        }
        gm.opponentsIDs[slot] = nickname;
        ReadArrivingPlayer(slot, nickname);
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (Waiting is not { } w) return;
        var gm = GameManager.Instance;
        gm.opponentDisconnected = true;
        gm.invitationID = "";
        Log.Info("PLAYER DISCONNECTED " + player.NickName);
        if (w.startButtonPrivate != null) w.startButtonPrivate.interactable = (gm.room.CurrentRoom?.PlayerCount ?? 0) > 1;
        int slot = gm.opponentsIDs.IndexOf(player.NickName);
        if (slot >= 0) w.PlayerDisconnected(slot);
    }

    private void OnMasterClientSwitched(RoomPlayer master)
    {
        var gm = GameManager.Instance;
        if (Waiting is { } w && gm.type == MyGameType.Private && !gm.gameSceneStarted)
        {
            gm.room.LeaveRoom();
            w.ShowJoinFailed("Room closed");
            return;
        }
        if (master.IsLocal)
        {
            Log.Info("Im new master client");
            waitForPlayerCo();
        }
    }

    private void OnRoomDisconnected(string cause)
    {
        Log.Warning("room service disconnected: " + cause);
        StopMatchmaking();
        var gm = GameManager.Instance;
        if (Waiting is { } w && w.matchPlayersCanvas is { activeSelf: true }) w.ShowJoinFailed(cause);
        else if (gm.gameSceneStarted && !gm.isLocalMultiplayer && Scenes.ActiveSceneName == GameSceneBuilder.SceneName && !TryToComeBack(cause))
            ShowConnectionLostInMatch();
    }

    /// <summary>The device that lost its room is out of its match: it says so instead of showing a frozen board.</summary>
    private static void ShowConnectionLostInMatch()
    {
        var gui = GameSceneBuilder.Last?.Gui;
        if (gui == null || gui.IsDestroyed) return;
        gui.Drops.Disconnected();
    }

    // ---- arriving players ---------------------------------------------------------------------------------
    /// <summary>The first opponent slot with neither a player nor a bot on its way; -1 when every slot is taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = GameManager.Instance.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i]) && (i >= _botsOnTheirWay.Length || _botsOnTheirWay[i] == null)) return i;
        return -1;
    }

    private void ReadArrivingPlayer(int slot, string id)
    {
        var profile = Profile;
        if (profile == null) { Log.Error("Get user data error: no profile service"); return; }
        profile.GetUserData(id, data =>
        {
            // the player may have left, or another match begun, while the data was on its way
            if (GameManager.Instance.opponentsIDs[slot] != id) return;
            if (!data.TryGetValue(MyPlayerData.LoggedTypeKey, out var logged)) { Log.Error("ERROR"); return; }
            if (logged.Value != "Facebook")
            {
                if (!data.TryGetValue(MyPlayerData.PlayerName, out var name)) { Log.Error("ERROR"); return; }
                GameManager.Instance.opponentsNames[slot] = name.Value;
            }
            var avatar = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
            if (avatar == "fb") getOpponentData(data, slot, true, 0, id);
            else getOpponentData(data, slot, false, int.TryParse(avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0, id);
        }, e => Log.Error("Get user data error: " + e.GenerateErrorReport()));
    }

    /// <summary>Fills an opponent slot with the arriving player's name and picture, then reports the arrival.</summary>
    public void getOpponentData(Dictionary<string, UserDataRecord> data, int slot, bool fbAvatar, int avatarIndex, string id)
    {
        var gm = GameManager.Instance;
        gm.opponentsNames[slot] = data.TryGetValue(MyPlayerData.PlayerName, out var name) ? name.Value : "Guest857643";
        if (fbAvatar && SocialPictureAddress(data) is { } address)
        {
            StartCoroutine(DownloadAvatar(address, slot, id));
            return;
        }
        Log.Info("GET OPPONENT DATA: " + avatarIndex.ToString(CultureInfo.InvariantCulture));
        var pictures = avatarSprites.Length > 0 ? avatarSprites : AvatarArt.Avatars;
        gm.opponentsAvatars[slot] = pictures[avatarIndex >= 0 && avatarIndex < pictures.Length ? avatarIndex : 0];
        ReportArrival(slot, id);
    }

    /// <summary>The social picture address of a player's cloud data, when it is a web address (nothing else is fetched).</summary>
    public static string? SocialPictureAddress(Dictionary<string, UserDataRecord> data) =>
        data.TryGetValue(PlayerAvatarUrlKey, out var url) && Uri.TryCreate(url.Value, UriKind.Absolute, out var address)
            && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) ? address.AbsoluteUri : null;

    private IEnumerator DownloadAvatar(string url, int slot, string id)
    {
        var req = NetHttpClient.ForCurrentHost().GetPicture(url);
        yield return req.Completion;
        var gm = GameManager.Instance;
        if (gm.opponentsIDs[slot] != id) yield break;
        var picture = req.error == null ? AvatarArt.DecodePortrait("avatar", req.data) : null;
        gm.opponentsAvatars[slot] = picture ?? (avatarSprites.Length > 0 ? avatarSprites[0] : AvatarArt.Avatars[0]);
        ReportArrival(slot, id);
    }

    private void ReportArrival(int slot, string id)
    {
        if (Waiting is { } w) w.PlayerJoined(slot, id);
        else Log.Warning("an arrival with no waiting screen open: " + id);
    }

    // ---- starting the match -----------------------------------------------------------------------------
    /// <summary>Closes the room to joins and starts the match 1 s later.</summary>
    public void StartGame()
    {
        var room = GameManager.Instance.room;
        room.SetRoomOpen(false);
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(startGameScene));
        Invoke(nameof(startGameScene), 1f);
    }

    /// <summary>Loads the match scene and tells the room, when the room is full (or the room is private).</summary>
    public void startGameScene()
    {
        var gm = GameManager.Instance;
        bool isPrivate = gm.type == MyGameType.Private;
        if (gm.currentPlayersCount >= gm.requiredPlayers || isPrivate)
        {
            LoadGameScene();
            RoomLink.Raise(new MatchStart(isPrivate));
            // the room follows a match it was told of: its referee draws the people's dice
            RoomDiceRecord.Current.Refereed = true;
        }
        else if (gm.room.IsMasterClient) waitForPlayerCo();
    }

    /// <summary>The room's master starts the match: the match scene loads, once.</summary>
    public void OnMatchStart(MatchStart start, int sender)
    {
        if (GameManager.Instance.gameSceneStarted || !SeatSenders.FromMaster(start, sender)) return;
        // bots still on their way here are the same seats the sender counted: they sit down now
        CompletePendingBots();
        LoadGameScene();
        RoomDiceRecord.Current.Refereed = true;
    }

    /// <summary>The room's master fills the free seats with bots; every other device adds the same bots.</summary>
    public void OnStartWithBots(StartWithBots bots, int sender)
    {
        if (sender == GameManager.Instance.room.LocalActorNumber || !SeatSenders.FromMaster(bots, sender)) return;
        LoadBots();
    }

    // ---- the room's referee ----------------------------------------------------------------------------------
    private void OnDiceCommitted(string commit)
    {
        if (GameManager.Instance.room.Referee is { } referee) RoomDiceRecord.Current.Committed(commit, referee);
    }

    private void OnDiceRevealed(string seed, string[] shares) =>
        RoomDiceRecord.Current.Revealed(seed, shares, GameManager.Instance.myPlayerIndex);

    private static void OnRoomDigest(int turn, string digest) => BoardResync.Current.RoomDigest(turn, digest);

    private static void OnRefused(RoomRefusal r) =>
        Log.Warning($"room refused event {r.Event}: {r.Code} ({r.Message}); refusals {r.Count}");

    // ---- bots filling the room ----------------------------------------------------------------------------
    /// <summary>
    /// A private room's creator has this long at least to share the code before bots take the free seats, even
    /// where the operator's bot wait is shorter (a random room fills from the queue; friends need time to type).
    /// </summary>
    public const float PrivateBotWaitSeconds = 60f;

    /// <summary>After 0.5 s the master client of a room schedules the bots (a private room's after its longer wait).</summary>
    public void waitForPlayerCo()
    {
        StopCoroutine(_botWait);
        _botWait = StartCoroutine(WaitForPlayers());
    }

    private IEnumerator WaitForPlayers()
    {
        yield return new WaitForSeconds(0.5f);
        var gm = GameManager.Instance;
        // once the match runs, its seats are settled
        if (gm.gameSceneStarted || !gm.room.InRoom) yield break;
        if (!gm.room.IsMasterClient) yield break;
        Log.Info("START INVOKE");
        bool isPrivate = gm.type == MyGameType.Private;
        bool rematch = IsRematchRoom(gm.room.CurrentRoom);
        float wait;
        // a rematch room's free seats are its leavers', bots' as soon as its people are all there
        if (rematch) wait = RematchBotWait(gm);
        else
        {
            if (!gm.isMultiplayerBot && !isPrivate) yield break;
            // a private room's wait runs from its making, not from each arrival
            if (isPrivate && botsDueAt > 0) yield break;
            wait = Math.Max(0, gm.botWaitSeconds);
            if (isPrivate) wait = Math.Max(wait, PrivateBotWaitSeconds);
        }
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), wait);
        botsDueAt = Time.time + wait;
    }

    public void WaitForNewPlayer() => waitForPlayerCo();

    /// <summary>The master client declares the free seats bots (event 173) and fills them.</summary>
    public void StartGameWithBots()
    {
        botsDueAt = -1f;
        var gm = GameManager.Instance;
        if (!gm.room.IsMasterClient)
        {
            Log.Info("Not Master client");
            return;
        }
        Log.Info("Master Client");
        // a private room its friends filled waits for its creator's start
        if (gm.type == MyGameType.Private && gm.currentPlayersCount >= gm.requiredPlayers) return;
        // nobody may join once the free seats are bots: a later joiner would never hear of them
        gm.room.SetRoomOpen(false);
        RoomLink.Raise(new StartWithBots());
        LoadBots();
    }

    /// <summary>The private room's creator gives the free seats to bots; the match then starts as the room fills.</summary>
    public void FillPrivateWithBots()
    {
        var gm = GameManager.Instance;
        if (gm.type != MyGameType.Private || gm.gameSceneStarted || !gm.room.InRoom || !gm.room.IsMasterClient) return;
        StartGameWithBots();
    }

    /// <summary>Schedules a bot for every free opponent slot.</summary>
    public void LoadBots()
    {
        var gm = GameManager.Instance;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < _botsOnTheirWay.Length; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i]) && _botsOnTheirWay[i] == null)
                AddBot(i);
    }

    /// <summary>The bot of slot <paramref name="slot"/> arrives after slot + 0 to 0.9 s.</summary>
    public void AddBot(int slot)
    {
        if (slot < 0 || slot >= _botsOnTheirWay.Length || _botsOnTheirWay[slot] != null) return;
        _botsOnTheirWay[slot] = StartCoroutine(BotArrives(slot, slot + Rng.Range(0f, 0.9f)));
    }

    private IEnumerator BotArrives(int slot, float after)
    {
        yield return new WaitForSeconds(after);
        SeatBot(slot);
    }

    private void SeatBot(int slot)
    {
        if (_botsOnTheirWay[slot] == null) return;
        _botsOnTheirWay[slot] = null;
        var gm = GameManager.Instance;
        var shared = staticGameVariables ?? StaticGameVariablesController.EnsureCreated();
        var pictures = shared.botavatars.Length > 0 ? shared.botavatars : AvatarArt.BotAvatars;
        var names = shared.Player_name;
        // every device of an online room names a bot seat alike, so that the players speak of the same opponent
        string? room = gm.isLocalMultiplayer ? null : gm.room.CurrentRoom?.Name;
        int Pick(int count, int salt) => room == null ? Rng.Range(0, count) : (int)(StableHash(room, slot * 2 + salt) % (uint)count);
        gm.opponentsAvatars[slot] = pictures[Pick(pictures.Length, 0)];
        gm.opponentsIDs[slot] = "_BOT" + slot.ToString(CultureInfo.InvariantCulture);
        gm.opponentsNames[slot] = names.Count > 0 ? names[Pick(names.Count, 1)] : "Bot " + (slot + 1).ToString(CultureInfo.InvariantCulture);
        Log.Info("Name: " + gm.opponentsNames[slot]);
        if (gm.isLocalMultiplayer) return;
        ReportArrival(slot, gm.opponentsIDs[slot]!);
    }

    // the same on every device and run (string hashes of .NET differ from process to process)
    private static uint StableHash(string text, int salt)
    {
        uint h = 2166136261u ^ (uint)salt;
        foreach (char c in text) h = (h ^ c) * 16777619u;
        return (h ^ (h >> 15)) * 2246822519u;
    }

    private void CompletePendingBots()
    {
        for (int i = 0; i < _botsOnTheirWay.Length; i++)
        {
            if (_botsOnTheirWay[i] is not { } co) continue;
            StopCoroutine(co);
            SeatBot(i);
        }
    }

    /// <summary>When the bots take the free seats (engine time), while this device waits for them; -1 otherwise.</summary>
    public float botsDueAt = -1f;

    private void StopBots()
    {
        botsDueAt = -1f;
        for (int i = 0; i < _botsOnTheirWay.Length; i++)
        {
            StopCoroutine(_botsOnTheirWay[i]);
            _botsOnTheirWay[i] = null;
        }
        StopCoroutine(_botWait);
        _botWait = null;
    }

    // ---- the room connection ------------------------------------------------------------------------------
    /// <summary>Connects the room service again when it is not connected (the bet screen's reconnect).</summary>
    public void ReconnectRoom()
    {
        var room = GameManager.Instance.room;
        if (room.IsConnected || room is OfflineRoomService || Profile == null || ProfileId == null) return;
        Profile.GetRealtimeAuthenticationToken(StaticStrings.RoomAppID.Trim(), ConnectRoom, e => Log.Error("room token request failed: " + e.GenerateErrorReport()));
    }

    /// <summary>Connected again: a match whose connection was lost is taken up again.</summary>
    public void OnReconnect() => ComeBackOnConnect();

    /// <summary>Leaves the room service.</summary>
    public void DisconnecteFromRoom() => GameManager.Instance.room.Disconnect();
}
