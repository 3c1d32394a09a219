using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// The match's chat window: the free phrases, the free emoji group, then the groups and phrase packs the
/// player owns. A tap sends the phrase or the emoji to the room (online) and shows it in the local bubble.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    public GameObject? gridView;
    public GameObject? horizontalEmojiView;
    /// <summary>Makes one phrase button under the list; its first child shows the text.</summary>
    public Func<GameObject, string, Button>? ChatMessageButtonPrefab;
    /// <summary>Makes one emoji button under the row.</summary>
    public Func<GameObject, Picture?, Button>? ChatEmojiButtonPrefab;
    public GameObject? chatWindow;
    public GameObject? myChatBubble;
    public GameObject? myChatBubbleText;
    public GameObject? myChatBubbleImage;
    public Picture[] emojiSprites = [];
    public int emojiPerPack = EmojiArt.PerPack;
    public int packsCount = EmojiArt.Packs;
    public GameObject? ChatButton;

    /// <summary>The phrases and emoji indexes offered, in the order of their buttons.</summary>
    public readonly List<string> phrases = new();
    public readonly List<int> emojiIndexes = new();

    protected override void Start() => SetUp();

    /// <summary>Builds the buttons from the pack lists of the player data as they are now.</summary>
    public void SetUp()
    {
        var shared = StaticGameVariablesController.Instance;
        emojiSprites = shared?.emoji ?? EmojiArt.All;
        emojiPerPack = shared?.emojiPerPack ?? EmojiArt.PerPack;
        packsCount = shared?.packsCount ?? EmojiArt.Packs;
        var data = GameManager.Instance.myPlayerData;
        string emoji = data?.GetEmoji() ?? "", chats = data?.GetChats() ?? "";
        Log.Info("EMoji pack " + emoji);
        Log.Info("text pack " + chats);

        Clear(gridView);
        Clear(horizontalEmojiView);
        phrases.Clear();
        emojiIndexes.Clear();

        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase);
        for (int g = 0; g < packsCount; g++)
        {
            if (g > 0 && !Owns(emoji, g - 1)) continue;
            for (int j = 0; j < emojiPerPack; j++) AddEmoji(g * emojiPerPack + j);
        }
        for (int p = 0; p < StaticStrings.chatMessagesExtended.Length; p++)
        {
            if (!Owns(chats, p)) continue;
            foreach (var phrase in StaticStrings.chatMessagesExtended[p]) AddPhrase(phrase);
        }
    }

    /// <summary>A pack is owned when its number stands between apostrophes in the pack list.</summary>
    public static bool Owns(string packList, int pack) =>
        packList.Contains("'" + pack.ToString(CultureInfo.InvariantCulture) + "'", StringComparison.Ordinal);

    private void AddPhrase(string phrase)
    {
        phrases.Add(phrase);
        if (gridView == null || ChatMessageButtonPrefab == null) return;
        var b = ChatMessageButtonPrefab(gridView, phrase);
        b.transform.localScale = System.Numerics.Vector2.One;
        b.onClick.AddListener(() => SendMessageEvent(phrase));
    }

    private void AddEmoji(int index)
    {
        emojiIndexes.Add(index);
        if (horizontalEmojiView == null || ChatEmojiButtonPrefab == null) return;
        var b = ChatEmojiButtonPrefab(horizontalEmojiView, index < emojiSprites.Length ? emojiSprites[index] : null);
        b.transform.localScale = System.Numerics.Vector2.One;
        b.onClick.AddListener(() => SendMessageEventEmoji(index));
    }

    private static void Clear(GameObject? parent)
    {
        if (parent == null) return;
        foreach (var child in parent.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
    }

    public void SendMessageEvent(string text)
    {
        Log.Info("Button Clicked " + text);
        var gm = GameManager.Instance;
        if (!gm.offlineMode) RoomLink.Raise(new ChatMessage(text, LocalNickname(gm)));
        chatWindow?.SetActive(false);
        myChatBubbleImage?.SetActive(false);
        if (myChatBubbleText?.GetComponent<Text>() is { } t) t.text = text;
        myChatBubbleText?.SetActive(true);
        PlayMyBubble();
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Info("Button Clicked " + index.ToString(CultureInfo.InvariantCulture));
        var gm = GameManager.Instance;
        if (!gm.offlineMode) RoomLink.Raise(new ChatEmoji(index, LocalNickname(gm)));
        chatWindow?.SetActive(false);
        myChatBubbleText?.SetActive(false);
        if (myChatBubbleImage?.GetComponent<Image>() is { } img && emojiSprites.Length > 0)
        {
            img.sprite = emojiSprites[Math.Clamp(index, 0, emojiSprites.Length - 1)];
            img.preserveAspect = true;
        }
        myChatBubbleImage?.SetActive(true);
        PlayMyBubble();
    }

    // the room knows the player by its nickname, which is the profile id
    private static string LocalNickname(GameManager gm) => gm.room.NickName is { Length: > 0 } n ? n : gm.userID ?? "";

    private void PlayMyBubble()
    {
        if (myChatBubble == null) return;
        myChatBubble.SetActive(true);
        myChatBubble.GetComponent<Animator>()?.Play(ChatBubbleClip.Name);
    }
}
