using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Buying a chat or emoji pack: the services take the catalogue's price and record the pack in the list, in one
/// step; the game takes the balance and the list they answer. One purchase at a time.
/// </summary>
public static class PackPurchase
{
    public enum Outcome { Bought, TooFewCoins, Busy, Failed }

    private sealed class State { public bool buying; }

    /// <summary>A purchase is waiting for the service.</summary>
    public static bool Buying => EngineContext.Current.Single(() => new State()).buying;

    /// <summary>
    /// Starts a purchase of pack <paramref name="index"/> of the list <paramref name="listKey"/>; <paramref name="done"/>
    /// hears the outcome. <paramref name="price"/> only spares a call the local balance already says is refused.
    /// </summary>
    public static void Buy(string listKey, int index, int price, Action<Outcome> done)
    {
        var state = EngineContext.Current.Single(() => new State());
        var data = GameManager.Instance.myPlayerData;
        if (state.buying || data == null)
        {
            done(Outcome.Busy);
            return;
        }
        if (data.GetCoins() < price)
        {
            Log.Info("not enough coins for pack " + index.ToString(CultureInfo.InvariantCulture) + " of " + listKey);
            done(Outcome.TooFewCoins);
            return;
        }
        state.buying = true;
        data.pendingWrites++;
        CoinOps.Call("pack", new System.Text.Json.Nodes.JsonObject { ["list"] = listKey, ["pack"] = index }, reply =>
        {
            state.buying = false;
            data.pendingWrites--;
            data.data[listKey] = new Platform.UserDataRecord(reply["list"]?.GetValue<string>() ?? "");
            done(Outcome.Bought);
        }, why =>
        {
            state.buying = false;
            data.pendingWrites--;
            Log.Warning("pack " + index.ToString(CultureInfo.InvariantCulture) + " of " + listKey + " not bought: " + why);
            bool tooFew = why == CoinOps.NotEnoughCoins;
            // too few coins opens the coins dialog; any other refusal is said as the services put it
            if (!tooFew) Platform.ShareNotice.Show("Not bought: " + why, Platform.DesktopShareSheet.NoticeSeconds);
            done(tooFew ? Outcome.TooFewCoins : Outcome.Failed);
        });
    }

    /// <summary>Shows a row's buy button as owned (unclickable) or buyable with its caption.</summary>
    public static void ShowButton(Button? button, Text? buttonText, bool owned, string caption = "BUY")
    {
        if (button != null) button.interactable = !owned;
        if (buttonText != null) buttonText.text = owned ? "Owned" : caption;
    }

    /// <summary>What a row does with an outcome: owned, the coins dialog, or buyable again with a note.</summary>
    public static void Show(Outcome outcome, Button? button, Text? buttonText)
    {
        switch (outcome)
        {
            case Outcome.Bought: ShowButton(button, buttonText, true); break;
            case Outcome.TooFewCoins:
                if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
                break;
            case Outcome.Failed: ShowButton(button, buttonText, false, "TRY AGAIN"); break;
            case Outcome.Busy: break;
        }
    }
}
