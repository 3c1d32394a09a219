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
            if (gm.dialog != null) InitMenuScript.Open(gm.dialog);
            return;
        }
        if (!gm.offlineMode)
        {
            gm.tableNumber = tableNumber;
            gm.payoutCoins = fee;
            gm.initMenuScript?.startQuickGame();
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
