using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>
/// Buying a chat or emoji pack with cloud coins: the new balance and the new ownership list go out in one
/// write, so the service keeps both or neither. One purchase at a time: the service does not order writes
/// against each other, and a second write in flight could land first and undo the pack.
/// </summary>
public static class PackPurchase
{
    public enum Outcome { Bought, TooFewCoins, Busy, Failed }

    private sealed class State { public bool buying; }

    /// <summary>A purchase is waiting for the service.</summary>
    public static bool Buying => EngineContext.Current.Single(() => new State()).buying;

    /// <summary>
    /// Starts a purchase of pack <paramref name="index"/> recorded under <paramref name="listKey"/>; <paramref name="done"/>
    /// hears the outcome (at once unless a write went out). A failed write leaves the local copy as it was.
    /// </summary>
    public static void Buy(string listKey, int index, int price, Action<Outcome> done)
    {
        var state = EngineContext.Current.Single(() => new State());
        var data = GameManager.Instance.myPlayerData;
        if (state.buying || data == null || data.pendingWrites > 0)
        {
            done(Outcome.Busy);
            return;
        }
        int coins = data.GetCoins();
        if (coins < price)
        {
            Log.Info("not enough coins for pack " + index.ToString(CultureInfo.InvariantCulture) + " of " + listKey);
            done(Outcome.TooFewCoins);
            return;
        }
        // keys the copy lacks would not change locally: the pack would only show after the next sign-in
        foreach (var key in new[] { MyPlayerData.CoinsKey, listKey })
            if (!data.data.ContainsKey(key)) data.data[key] = new Platform.UserDataRecord("");
        string before = data.data[listKey].Value;
        string entry = ";'" + index.ToString(CultureInfo.InvariantCulture) + "'";
        state.buying = true;
        data.UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [MyPlayerData.CoinsKey] = (coins - price).ToString(CultureInfo.InvariantCulture),
            [listKey] = before + entry,
        }, ok =>
        {
            state.buying = false;
            if (ok)
            {
                done(Outcome.Bought);
                return;
            }
            // the service kept neither: the copy gives the coins back and drops the entry again
            data.data[MyPlayerData.CoinsKey].Value = (data.GetCoins() + price).ToString(CultureInfo.InvariantCulture);
            var list = data.data[listKey].Value;
            if (list.EndsWith(entry, StringComparison.Ordinal)) data.data[listKey].Value = list[..^entry.Length];
            Log.Warning("pack " + index.ToString(CultureInfo.InvariantCulture) + " of " + listKey + " not bought: the cloud write failed");
            done(Outcome.Failed);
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
