using System.Globalization;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>A coin counter label: every 0.2 s it reads the cloud coins and rewrites itself when they changed.</summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    public int currentValue;
    public Text? text;

    /// <summary>Where the coins are read; by default the cloud player data of the local player.</summary>
    public Func<int>? readCoins;

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        CancelInvoke(nameof(CheckCoins));
        InvokeRepeating(nameof(CheckCoins), 0.2f, 0.2f);
    }

    protected override void OnDisable() => CancelInvoke(nameof(CheckCoins));

    public void CheckCoins()
    {
        int coins = readCoins != null ? readCoins() : CloudCoins();
        if (coins == currentValue && text != null && text.text.Length > 0) return;
        currentValue = coins;
        GameManager.Instance.coinsCount = coins;
        if (text != null) text.text = Format(coins);
    }

    private static int CloudCoins() => GameManager.Instance.myPlayerData?.GetCoins() ?? GameManager.Instance.coinsCount;

    /// <summary>"0" for 0, otherwise the pattern "0,0" with spaces between the groups: 1 234 567, 1 500, 05.</summary>
    public static string Format(int coins) =>
        coins == 0 ? "0" : coins.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}
