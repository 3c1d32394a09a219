using Zumbora.Backend;
using Zumbora.Engine;

namespace Zumbora;

/// <summary>A table of the table screen: a player count and an entry fee in coins.</summary>
public sealed class SelectedTabluButtonClicked : Behaviour
{
    public int tableNumber;
    public int fee;
    // the second backend's addresses of the tier and bot settings; kept with the button, not read by it
    public string bettingUrl = BackendSettings.Current.getBettingApi;
    public string difficultyUrl = BackendSettings.Current.getBotDifficulty;
    public string botsUrl = BackendSettings.Current.getBotAvailiblity;

    public void startGame()
    {
        var gm = GameManager.Instance;
        gm.GameScene = ZumboraScenes.GameScene;
        gm.requiredPlayers = tableNumber;
        int coins = gm.myPlayerData?.GetCoins() ?? 0;
        Context.Log.Info("Fee: " + fee + "  Coins: " + coins);
        if (coins < fee)
        {
            if (InitMenuScript.Current?.dialog is { } dialog) InitMenuScript.Open(dialog);
            return;
        }
        if (!gm.offlineMode)
        {
            // the table is the backend's tier of that player count and entry fee
            gm.type = tableNumber == 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
            var menu = InitMenuScript.Current;
            var tiers = tableNumber == 4 ? menu?.fourPlayerBetting : menu?.twoPlayerBetting;
            var tier = tiers?.FirstOrDefault(t => t.betAmount == fee);
            if (tier == null)
            {
                Context.Log.Warning("no tier of " + tableNumber + " players with the entry " + fee);
                gm.payoutCoins = fee;
                return;
            }
            GameConfigrationController.Select(gm, tier);
            menu?.startQuickGameTableNumer(tableNumber, fee);
            return;
        }
        gm.payoutCoins = fee;
        if (!gm.gameSceneStarted)
        {
            Scenes.LoadScene(ZumboraScenes.GameScene);
            gm.gameSceneStarted = true;
        }
    }
}
