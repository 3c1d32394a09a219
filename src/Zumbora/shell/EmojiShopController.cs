using Zumbora.Engine;

namespace Zumbora;

/// <summary>One row of the shop's emoji list: the pack's pictures, the price and the buy button.</summary>
public sealed class EmojiShopController : Behaviour
{
    /// <summary>Names of the shop's emoji packs (the free group is not sold).</summary>
    public static readonly string[] PackNames = ["Moods", "Animals", "Symbols", "Food", "Nature"];

    public Text? priceText;
    public Text? chatName;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;
    public GameObject[] bubbles = [];
    public GameObject? parent;
    /// <summary>Makes one picture under <see cref="parent"/>.</summary>
    public Func<GameObject, Picture?, GameObject>? emojiPrefab;
    public Picture[] emojiSprites = [];
    public int emojiPerPack = EmojiArt.PerPack;
    public int packsCount = EmojiArt.Packs;

    public void fillData(int index)
    {
        this.index = index;
        var shared = StaticGameVariablesController.Instance;
        emojiSprites = shared?.emoji ?? EmojiArt.All;
        emojiPerPack = shared?.emojiPerPack ?? EmojiArt.PerPack;
        packsCount = shared?.packsCount ?? EmojiArt.Packs;
        price = StaticStrings.emojisPrices[index];
        if (priceText != null) priceText.text = UpdateCoinsFrameValue.Format(price);
        if (chatName != null) chatName.text = index < PackNames.Length ? PackNames[index] : "Emoji " + (index + 1);
        if (parent != null && emojiPrefab != null)
        {
            foreach (var child in parent.transform.Children.ToArray()) GameObject.DestroyImmediate(child.gameObject);
            // shop pack i is group i + 1: the first group of the pictures is the free one
            for (int j = emojiPerPack * (index + 1); j < emojiPerPack * (index + 2) && j < emojiSprites.Length; j++)
                emojiPrefab(parent, emojiSprites[j]).transform.localScale = System.Numerics.Vector2.One;
        }
        bool owned = ChatWindowController.Owns(GameManager.Instance.myPlayerData?.GetEmoji() ?? "", index);
        PackPurchase.ShowButton(button, buttonText, owned);
    }

    public void buyEmoji()
    {
        if (button is { interactable: false }) return;
        PackPurchase.Buy(MyPlayerData.EmojiKey, index, price, outcome => PackPurchase.Show(outcome, button, buttonText));
        if (PackPurchase.Buying && buttonText != null) buttonText.text = "…";
    }
}
