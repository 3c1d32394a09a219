using Zumbora.Engine;

namespace Zumbora;

/// <summary>The one way menus and the command line start a match on this device.</summary>
public static class OfflineStart
{
    /// <summary>Prepares the match and loads the match scene; returns why it cannot start, or null.</summary>
    public static string? Start(bool computer, int players, MyGameMode mode, int colour, int stake, int prize)
    {
        var gm = GameManager.Instance;
        var online = OnlineManager.EnsureCreated();
        if (computer)
        {
            int coins = gm.myPlayerData?.GetCoins() ?? 0;
            if (gm.myPlayerData == null) return "Not signed in: the coins could not be read.";
            if (coins < stake) return $"Not enough coins: this match needs {stake}.";
        }
        gm.resetAllData();
        gm.mode = mode;
        gm.type = players == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.isColorSelected = Math.Clamp(colour, 0, 3);
        gm.firstPlayerInGame = 0;
        gm.currentBetAmount = computer ? stake : 0;
        gm.currentWinningAmount = computer ? prize : 0;
        gm.currentBetting = new Betting(players == 2 ? BettingType.TwoPlayer : BettingType.FourPlayer, stake, prize);
        if (computer)
        {
            gm.offlineMode = true;
            gm.roomOwner = true;
            online.roomOwner = true;
            online.PlayofflineMode();
        }
        else online.PlayOfflineWithReal();
        return null;
    }
}
