/*
 * Tests the chat window in two settings: alone on one headless host, for what it offers, and
 * between two devices in one room, for what reaches the other side. The first test sets the owned
 * packs directly in the player data and counts the entries. The second presses the sender's
 * buttons and then watches the sender's seat on the receiving device, also while offline, with an
 * overlong text and after muting. Its steps build on each other, because the bubbles and the lists
 * of received events carry over.
 */
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlinePair;

namespace Zumbora.Tests.Match;

/// <summary>The match's chat window: what it offers for the packs owned, and phrases and emoji between devices.</summary>
[Collection(MatchCollection.Name)]
public sealed class ChatTests(MatchServer server)
{
    /// <summary>
    /// Each owned pack adds 6 phrases to the 18 free ones, or 12 emoji to the 12 free ones. Packs 0
    /// and 3 give 18 + 12 = 30 phrases; pack 2 listed twice counts once and gives 24; the unknown
    /// pack 12 adds nothing.
    /// </summary>
    [Theory]
    [InlineData("", "", 18, 12, null)]
    [InlineData("", ";'0'", 18, 24, null)]
    [InlineData(";'5'", "", 24, 12, "Yes")]
    [InlineData(";'0';'3'", ";'4';'1'", 30, 36, "Never give up")]
    [InlineData(";'2';'2'", ";'0';'0'", 24, 24, "Keep it going")]
    [InlineData(";'12'", ";'9'", 18, 12, null)]
    public void The_window_offers_the_free_phrases_and_emoji_then_the_owned_packs(string chats, string emoji, int phrases, int emojiCount, string? firstBought)
    {
        using var host = new HeadlessHost(new HostOptions { Name = "chat", Seed = 3 });
        host.Run(() =>
        {
            GameSceneBuilder.Register(host.Context.Scenes);
            // Must be in place before the match starts and the window opens, since the window's
            // contents depend on the packs held here.
            GameManager.Instance.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
            {
                [MyPlayerData.ChatsKey] = new(chats), [MyPlayerData.EmojiKey] = new(emoji),
            });
            // Null means that the match started; anything else would be reported by the assertion.
            Assert.Null(OfflineStart.Start(false, 2, MyGameMode.Classic, 0, 0, 0));
        });
        Assert.True(host.RunUntil(() => GameSceneBuilder.Last?.Gui is { playerObjects.Count: 2 }, 10));
        host.Run(() => GameSceneBuilder.Last!.Gui.ShowHideChatWindow());
        host.Step(2);
        host.Run(() =>
        {
            var c = GameSceneBuilder.Last!.Gui.ChatWindow!.GetComponent<ChatWindowController>()!;
            Assert.Equal(phrases, c.phrases.Count);
            Assert.Equal(phrases, c.gridView!.transform.childCount);
            Assert.Equal(StaticStrings.chatMessages, c.phrases.Take(18));
            if (firstBought != null) Assert.Equal(firstBought, c.phrases[18]);
            Assert.Equal(emojiCount, c.emojiIndexes.Count);
            Assert.Equal(emojiCount, c.horizontalEmojiView!.transform.childCount);
            Assert.Equal(Enumerable.Range(0, 12), c.emojiIndexes.Take(12));
            // bought emoji groups follow in group order, each shop pack i being group i + 1
            Assert.Equal(c.emojiIndexes.OrderBy(i => i), c.emojiIndexes);
            // Pack 0 is group 1, which begins at index 12, right after the free emoji 0 to 11.
            if (emojiCount > 12 && emoji.Contains("'0'")) Assert.Equal(12, c.emojiIndexes[12]);
        });
    }

    [Fact]
    public void A_phrase_and_an_emoji_reach_the_senders_bubble_on_the_other_device_unless_muted_or_offline()
    {
        using var a = new Device(server, 41, "a", RoomsOf(server));
        using var b = new Device(server, 42, "b", RoomsOf(server));
        a.SignIn();
        b.SignIn();
        // Buys emoji pack 0 and waits until it is saved, so that the window holds 24 emoji once
        // the match is running.
        a.Host.Run(() => OnlineManager.Instance!.UpdateBoughtEmojis(0));
        a.WaitForWrites();
        IntoOneRoom(a, b, 2);
        StartMatch(a, b, bots: 0);
        string idA = Id(a);
        var guiA = a.Gui;
        var guiB = b.Gui;
        // Looked up by player id, because A sits in corner 0 only on its own screen.
        PlayerObject SeatOfA() => guiB.playerObjects[guiB.GetPlayerPosition(idA)];
        // Gives null unless both the bubble and its text are active, so a hidden bubble or one
        // showing an emoji never passes for a phrase.
        string? BubbleText() => SeatOfA() is { ChatBubble.activeSelf: true, ChatBubbleText: { activeSelf: true } t } ? t.GetComponent<Text>()!.text : null;

        var chatA = a.Host.Run(() =>
        {
            guiA.ShowHideChatWindow();
            return guiA.ChatWindow!.GetComponent<ChatWindowController>()!;
        });
        a.Host.Step(2);
        var sent = System.Diagnostics.Stopwatch.StartNew();
        a.Host.Run(() =>
        {
            Assert.Equal(24, chatA.horizontalEmojiView!.transform.childCount);
            chatA.gridView!.transform.GetChild(1).gameObject.GetComponent<Button>()!.Press();
            // the sender's own bubble (corner 0) shows the phrase at once
            var mine = guiA.PlayersChatBubbles[0];
            Assert.True(mine.activeSelf);
            Assert.Equal("Play Fast", guiA.PlayersChatBubblesText[0].GetComponent<Text>()!.text);
            Assert.False(chatA.chatWindow!.activeSelf);
        });
        Assert.True(AwaitBoth(b, a, () => BubbleText() == "Play Fast"), "the phrase did not arrive");
        // a figure, not a limit: how long a phrase takes to show on the other device
        TestContext.Current.TestOutputHelper?.WriteLine($"phrase shown on the other device after {sent.Elapsed.TotalMilliseconds:0} ms");

        var phrasesAtB = new List<object?>();
        var emojiAtB = new List<object?>();
        // Subscribed only after the first phrase has arrived, so Play Fast is not in these lists
        // and the exact comparisons below start from nothing.
        b.Host.Run(() => Room(b).EventReceived += e =>
        {
            if (e.Code == (int)EnumRoom.SendChatMessage) phrasesAtB.Add(e.CustomData);
            if (e.Code == (int)EnumRoom.SendChatEmojiMessage) emojiAtB.Add(e.CustomData);
        });

        // the 13th emoji is the first of the bought group
        a.Host.Run(() => guiA.ShowHideChatWindow());
        sent.Restart();
        a.Host.Run(() => chatA.horizontalEmojiView!.transform.GetChild(12).gameObject.GetComponent<Button>()!.Press());
        Assert.True(AwaitBoth(b, a, () => SeatOfA() is { ChatBubble.activeSelf: true, ChatbubbleImage: { activeSelf: true } img }
            && img.GetComponent<Image>()!.sprite == EmojiArt.All[12]), "the emoji did not arrive");
        TestContext.Current.TestOutputHelper?.WriteLine($"emoji shown on the other device after {sent.Elapsed.TotalMilliseconds:0} ms");
        Assert.True(a.Host.Log.Contains("Button Clicked 12"));
        // The payload is the emoji index and the sender's id, joined by a semicolon.
        Assert.Equal(["12;" + idA], emojiAtB);
        // a phrase sent while offline stays on this device; the next one online arrives alone
        a.Host.Run(() =>
        {
            // The flag is set and cleared within one call, so no frame runs offline. Waiting for
            // Thanks and then comparing the whole list shows that Hehehe was not sent.
            GameManager.Instance.offlineMode = true;
            chatA.SendMessageEvent("Hehehe");
            Assert.Equal("Hehehe", guiA.PlayersChatBubblesText[0].GetComponent<Text>()!.text);
            GameManager.Instance.offlineMode = false;
            chatA.SendMessageEvent("Thanks");
        });
        Assert.True(AwaitBoth(b, a, () => BubbleText() == "Thanks"), "the online phrase did not arrive");
        Assert.Equal(["Thanks;" + idA], phrasesAtB);

        // a peer's text longer than any phrase of the tables is shown as text, cut to what a bubble holds
        var longText = "<b>" + string.Concat(Enumerable.Repeat("Lorem ipsum ", 300));
        // Raised straight on the room, past the chat window, to deliver about 3,600 characters.
        // The receiving side has to do the cutting, and the tag must appear as plain text.
        a.Host.Run(() => Room(a).RaiseEvent((int)EnumRoom.SendChatMessage, longText + ";" + idA));
        Assert.True(AwaitBoth(b, a, () => BubbleText() is { Length: <= ChatBubbleClip.MaxShownChars } t && t.EndsWith('…')), "the long text was not cut");
        Assert.StartsWith("<b>Lorem ipsum", b.Host.Run(() => BubbleText()));

        // muted from A's card: A's bubbles no longer show on B, and the one on show goes at once
        b.Host.Run(() =>
        {
            guiB.ButtonClick(idA);
            var card = guiB.PlayerInfoWindow!.GetComponent<PlayerCardActions>()!;
            card.mute!.Press();
            Assert.Equal("Unmute chat", card.mute.targetGraphic!.gameObject.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
            guiB.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.Close();
        });
        // Checked without stepping either device, so muting itself must hide the bubble already on
        // show.
        Assert.False(b.Host.Run(() => SeatOfA().ChatBubble!.activeSelf));
        a.Host.Run(() => chatA.SendMessageEvent("Oops"));
        a.Host.Run(() => chatA.SendMessageEvent("Yeah"));
        // The text object is read directly because BubbleText gives null for a hidden bubble. Its
        // text still changes while muted, which proves that the phrases arrived before the bubble
        // is checked.
        Assert.True(AwaitBoth(b, a, () => SeatOfA().ChatBubbleText!.GetComponent<Text>()!.text == "Yeah"), "the phrases did not arrive");
        Assert.False(b.Host.Run(() => SeatOfA().ChatBubble!.activeSelf));
    }
}
