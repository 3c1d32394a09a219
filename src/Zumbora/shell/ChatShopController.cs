using Zumbora.Engine;

namespace Zumbora;

/// <summary>One row of the shop's phrase list: the pack's name, its phrases, the price and the buy button.</summary>
public sealed class ChatShopController : Behaviour
{
    public Text? priceText;
    public Text? chatName;
    public Button? button;
    public Text? buttonText;
    public int price;
    public int index;
    /// <summary>Six phrase bubbles; child 0 of each shows the phrase.</summary>
    public GameObject[] bubbles = [];

    public void fillData(int index)
    {
        this.index = index;
        price = StaticStrings.chatPrices[index];
        if (priceText != null) priceText.text = UpdateCoinsFrameValue.Format(price);
        if (chatName != null) chatName.text = StaticStrings.chatNames[index];
        var phrases = StaticStrings.chatMessagesExtended[index];
        for (int i = 0; i < bubbles.Length; i++)
        {
            bool shown = i < phrases.Length;
            bubbles[i].SetActive(shown);
            if (shown && bubbles[i].transform.childCount > 0 && bubbles[i].transform.GetChild(0).gameObject.GetComponent<Text>() is { } t)
                t.text = phrases[i];
        }
        bool owned = ChatWindowController.Owns(GameManager.Instance.myPlayerData?.GetChats() ?? "", index);
        PackPurchase.ShowButton(button, buttonText, owned);
    }

    public void buyChat()
    {
        if (button is { interactable: false }) return;
        PackPurchase.Buy(MyPlayerData.ChatsKey, index, price, outcome => PackPurchase.Show(outcome, button, buttonText));
        if (PackPurchase.Buying && buttonText != null) buttonText.text = "…";
    }

    /// <summary>Records emoji pack <see cref="index"/> at this row's price (the emoji rows have their own).</summary>
    public void buyEmoji()
    {
        if (button is { interactable: false }) return;
        PackPurchase.Buy(MyPlayerData.EmojiKey, index, price, outcome => PackPurchase.Show(outcome, button, buttonText));
    }
}
