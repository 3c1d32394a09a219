using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The match screen's corners: which panel group shows, the corner each seat sits at with its panel, dice,
/// timer, bubble and pawns, the panels of seats that leave, the chat bubbles and muting, and the player card.
/// </summary>
public sealed class SeatPanels(GameGUIController gui)
{
    private static GameManager GM => GameManager.Instance;

    public static PlayerAvatarController? PanelOf(PlayerObject seat) => seat.AvatarObject?.GetComponent<PlayerAvatarController>();

    /// <summary>Shows the panel group of this kind of match, and the prize bar, chat and voice buttons that go with it.</summary>
    public void ShowGroups(int colour)
    {
        var gm = GM;
        gui.PlayerManager?.SetActive(false);
        gui.LocalPlayerManager?.SetActive(false);
        gui.ComputerManager?.SetActive(false);
        var computerGroup = colour == 0 || gui.AllCompManager.Length < 3 ? gui.ComputerManager : gui.AllCompManager[colour - 1];
        if (gm.isLocalMultiplayer)
        {
            if (gm.isPlayingWithComputer && gm.requiredPlayers == 2)
            {
                computerGroup?.SetActive(true);
                var d1 = GameObject.Find("Dice1");
                var d3 = GameObject.Find("Dice3");
                if (d1 != null) gui.CompMultiDices[0] = d1;
                if (d3 != null) gui.CompMultiDices[1] = d3;
                var p1 = GameObject.Find("Player1");
                var p3 = GameObject.Find("Player3");
                if (p1 != null) gui.ComputerWithOnePlayers[0] = p1;
                if (p3 != null) gui.ComputerWithOnePlayers[1] = p3;
            }
            else gui.LocalPlayerManager?.SetActive(true);
        }
        else gui.PlayerManager?.SetActive(true);
        if (gm.isLocalMultiplayer)
        {
            gui.PrizeTopBar?.SetActive(gm.isPlayingWithComputer);
            gui.ChatWindow?.SetActive(false);
            gui.ChatButton?.SetActive(false);
        }
        gui.voiceChatButton?.SetActive(gm.type == MyGameType.Private);
    }

    /// <summary>Every pawn-colour image of a corner shows that corner's colour.</summary>
    public void PaintCorners(Picture?[] cornerColour)
    {
        for (int k = 0; k < gui.playersPawnsColors.Length && k < 4; k++)
            foreach (var go in gui.playersPawnsColors[k].objectsArray)
                if (go.GetComponent<Image>() is { } img && cornerColour[k] != null) img.sprite = cornerColour[k];
    }

    /// <summary>The panels in use, in the order seats are placed; the corners of a two-seat match that stay empty hide.</summary>
    public void ChooseActivePanels()
    {
        var gm = GM;
        var panels = gm.isLocalMultiplayer ? gui.LocalPlayers : gui.Players;
        bool vsComputer = gm.isLocalMultiplayer && gm.isPlayingWithComputer;
        if (gui.playerObjects.Count == 2)
        {
            if (gui.SecondPlayerOnDiagonal)
            {
                if (vsComputer) gui.ActivePlayers = gui.ComputerWithOnePlayers;
                else { Hide(panels, 1); Hide(panels, 3); gui.ActivePlayers = [At(panels, 0)!, At(panels, 2)!]; }
                HidePawns(1);
                HidePawns(3);
            }
            else
            {
                HidePawns(2);
                HidePawns(3);
                if (vsComputer) gui.ActivePlayers = gui.ComputerWithOnePlayers;
                else { Hide(panels, 2); Hide(panels, 3); gui.ActivePlayers = [At(panels, 0)!, At(panels, 1)!]; }
            }
        }
        else gui.ActivePlayers = panels;
    }

    /// <summary>The corner of the k-th seat placed, going round from the local seat.</summary>
    private int CornerOf(int k) => gui.playerObjects.Count == 2 && gui.SecondPlayerOnDiagonal && k == 1 ? 2 : k;

    /// <summary>
    /// Going round the seat list from the local seat, each seat takes its corner's timer, bubble, dice, pawns,
    /// home lock, avatar button and panel; corners no seat sits at show neither a panel nor a dice.
    /// </summary>
    public void SeatAtCorners(int colour)
    {
        var gm = GM;
        var seats = gui.playerObjects;
        bool vsComputer = gm.isLocalMultiplayer && gm.isPlayingWithComputer;
        int n = seats.Count;
        for (int k = 0; k < n; k++)
        {
            // a watcher has no seat of its own: seat 0 sits at corner 0
            int seatIndex = (Math.Max(0, gui.myIndex) + k) % n;
            var seat = seats[seatIndex];
            int q = CornerOf(k);
            seat.timer = At(gui.PlayersTimers, q);
            seat.ChatBubble = At(gui.PlayersChatBubbles, q);
            seat.ChatBubbleText = At(gui.PlayersChatBubblesText, q);
            seat.ChatbubbleImage = At(gui.PlayersChatBubblesImage, q);
            seat.dice = At(gui.PlayersDices, q);
            if (gm.isLocalMultiplayer)
                seat.dice = vsComputer && n == 2 ? At(gui.CompMultiDices, k) : At(gui.PlayersLocalMultiDices, q);
            seat.pawns = q < gui.PlayersPawns.Length ? gui.PlayersPawns[q].objectsArray : [];
            foreach (var go in seat.pawns)
                if (go.GetComponent<LudoPawnController>() is { } pawn) { pawn.playerIndex = seatIndex; pawn.dice = seat.dice; }
            seat.homeLockObjects = At(gui.HomeLockObjects, q);
            if (q != 0 && q < gui.PlayersAvatarsButton.Length && gui.PlayersAvatarsButton[q] is { } avatarButton)
            {
                avatarButton.onClick.RemoveAllListeners();
                var seatId = seat.id;
                avatarButton.onClick.AddListener(() => gui.ButtonClick(seatId));
            }
            seat.AvatarObject = At(gui.ActivePlayers, k);
            if (PanelOf(seat) is { } panel)
            {
                panel.SetSeat(seat.name, BoardArt.PawnColour[BoardLayout.CornerColour(q, colour)]);
                if (panel.Subtitle != null)
                    panel.Subtitle.text = seat.id == gui.myId ? "You" : !seat.isBot ? "Online" : vsComputer || !gm.isLocalMultiplayer ? BotLabel(gm.isHard) : "On this device";
                // local matches too: the panel shows the same face as the player card and the results window
                if (seat.avatar != null) panel.SetAvatar(seat.avatar);
                // nobody may take a seat the app plays for a person's
                panel.BotMark?.SetActive(seat.isBot && (vsComputer || !gm.isLocalMultiplayer));
                panel.Timer?.SetActive(false);
            }
        }

        var used = new bool[4];
        for (int k = 0; k < n; k++) used[CornerOf(k)] = true;
        for (int q = 0; q < 4; q++)
        {
            if (used[q]) continue;
            Hide(gui.Players, q);
            Hide(gui.LocalPlayers, q);
            foreach (var d in new[] { At(gui.PlayersDices, q), At(gui.PlayersLocalMultiDices, q) })
                if (d?.GetComponent<GameDiceController>() is { } dc) HideDice(dc);
        }
    }

    /// <summary>A seat out of play: its dice goes, with the dice's turn glow and arrow.</summary>
    public static void HideDice(PlayerObject seat)
    {
        if (seat.diceController is { } dc) HideDice(dc);
        else seat.dice?.SetActive(false);
    }

    private static void HideDice(GameDiceController dc)
    {
        dc.highlightBoard?.SetActive(false);
        dc.arrowObject?.SetActive(false);
        dc.gameObject.SetActive(false);
    }

    private static GameObject? At(GameObject[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;

    private static void Hide(GameObject[] array, int i) => At(array, i)?.SetActive(false);

    private void HidePawns(int corner)
    {
        if (corner >= gui.PlayersPawns.Length) return;
        foreach (var go in gui.PlayersPawns[corner].objectsArray) go.SetActive(false);
    }

    // ---- chat bubbles ----------------------------------------------------------------------------------
    /// <summary>A chat phrase of the seat with that id shows in its bubble.</summary>
    public void ShowText(string sender, string message)
    {
        foreach (var s in gui.playerObjects)
        {
            if (s.id != sender) continue;
            if (s.ChatBubbleText?.GetComponent<Text>() is { } t) { t.text = ChatBubbleClip.Shown(message); s.ChatBubbleText.SetActive(true); }
            s.ChatbubbleImage?.SetActive(false);
            PlayBubble(s);
        }
    }

    /// <summary>An emoji of the seat with that id shows in its bubble; an index past the last picture shows the last.</summary>
    public void ShowEmoji(string sender, int index)
    {
        var pictures = gui.emojiSprites;
        if (pictures.Length == 0) return;
        var picture = pictures[Math.Clamp(index, 0, pictures.Length - 1)];
        foreach (var s in gui.playerObjects)
        {
            if (s.id != sender) continue;
            s.ChatBubbleText?.SetActive(false);
            if (s.ChatbubbleImage?.GetComponent<Image>() is { } img) { img.sprite = picture; img.preserveAspect = true; s.ChatbubbleImage.SetActive(true); }
            PlayBubble(s);
        }
    }

    private void PlayBubble(PlayerObject seat)
    {
        if (seat.ChatBubble == null) return;
        if (gui.mutedPlayers.Contains(seat.id))
        {
            seat.ChatBubble.SetActive(false);
            return;
        }
        seat.ChatBubble.SetActive(true);
        seat.ChatBubble.GetComponent<Animator>()?.Play(ChatBubbleClip.Name);
    }

    /// <summary>Mutes (or unmutes) a player's chat on this device; a bubble of theirs on show goes at once.</summary>
    public void SetPlayerMuted(string id, bool muted)
    {
        if (!muted) { gui.mutedPlayers.Remove(id); return; }
        gui.mutedPlayers.Add(id);
        int seat = gui.GetPlayerPosition(id);
        if (seat >= 0) gui.playerObjects[seat].ChatBubble?.SetActive(false);
    }

    /// <summary>A tap on a corner's avatar: the seat's card, when that player still plays.</summary>
    public void ShowCard(string id)
    {
        int i = Math.Max(0, gui.GetPlayerPosition(id));
        if (i >= gui.playerObjects.Count) return;
        gui.CurrentPlayerID = id;
        var seat = gui.playerObjects[i];
        if (PanelOf(seat) is { Active: true })
        {
            gui.PlayerInfoWindow?.GetComponent<PlayerInfoController>()?.ShowPlayerInfo(seat);
            gui.PlayerInfoWindow?.GetComponent<PlayerCardActions>()?.ShowFor(seat);
        }
    }

    /// <summary>What a seat the app plays is called on its panel: its dice strength shows, since it shapes the odds.</summary>
    public static string BotLabel(bool hard) => hard ? "Bot · hard" : "Bot · easy";
}
