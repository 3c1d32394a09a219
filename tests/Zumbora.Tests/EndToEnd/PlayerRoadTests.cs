using Zumbora.Backend;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using Zumbora.Tests.Match;
using Zumbora.Tests.Shell;

namespace Zumbora.Tests.EndToEnd;

/// <summary>
/// The whole road a player takes, through the real buttons and the real services: launch, sign-in, menu,
/// the match setup, a match played to its end, the results, and back on the menu with the coins booked.
/// Runs with the match tests: a whole match at full speed would starve the other suites' network waits.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class PlayerRoadTests(MatchServer server)
{
    // seed 11: the computer wins; 12: the local player wins (the same seeds the match tests rely on)
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, false)]
    [InlineData(11, true)]
    public void From_launch_through_a_match_back_to_the_menu_with_the_coins_booked(int seed, bool sharedDevice)
    {
        using var install = new Install(server.BaseUrl, seed: seed);
        var host = install.Host;
        var menu = install.Launch();
        install.Until(() => host.Run(() => menu.Coins.text) == "2 000", "the coin counter at 2 000");
        install.Until(() => host.Run(() => menu.Menu.twoPlayerBetting.Count) > 0, "the bet tiers");
        host.Run(() => APIManager.Instance!.LoginPanel?.SetActive(false));
        host.Step(2);

        Assert.True(host.Tap((sharedDevice ? menu.PassAndPlay : menu.VsComputer).gameObject), "tap the match entry");
        host.Step(10);
        Assert.True(menu.ConfigWindow.activeSelf, "the match setup did not open");
        Assert.True(host.Tap(menu.ConfigWindow.FindInTree("TwoPlayers")!), "tap 2 players");
        Assert.True(host.Tap(menu.ConfigWindow.FindInTree("Colour1")!), "tap a colour");
        int stake = sharedDevice ? 0 : host.Run(() => GameManager.Instance.currentBetting!.betAmount);
        int prize = sharedDevice ? 0 : host.Run(() => GameManager.Instance.currentWinningAmount);
        Assert.True(host.Tap(menu.Config.startButton!), "tap start");
        install.Until(() => install.Scene == ZumboraScenes.GameScene
            && GameSceneBuilder.Last?.Gui is { IsDestroyed: false } g && g.playerObjects.Count == 2, "the match screen");

        // the local seat (every seat, on a shared device) is played by the bot rules; the clock runs free
        host.SpeedLimit = 400;
        host.Run(() => AutoPlayer.EnsureCreated());
        var match = host.Run(() => GameSceneBuilder.Last!);
        install.Until(() => match.Gui.FinishWindowActive, "the end of the match", 4000);
        host.Step(10);
        Assert.True(host.Run(() => match.FinishWindow.gameObject.activeInHierarchy), "the results window is not shown");
        int place = host.Run(() => match.Gui.playersFinished.FindIndex(s => s.id == match.Gui.myId) + 1);
        install.Until(() => GameManager.Instance.myPlayerData is { pendingWrites: 0 }, "the cloud writes of the result");

        var leave = host.Run(() => match.FinishWindow.gameObject.FindInTree("Leave")!);
        Assert.True(host.Tap(leave), "tap Leave on the results");
        install.Until(() => install.Scene == ZumboraScenes.MenuScene && MenuScene.Last is { } m && m != menu && m.Root.activeInHierarchy, "the menu again");

        int expected = 2000 - stake + (place == 1 ? prize : 0);
        var back = host.Run(() => MenuScene.Last!);
        install.Until(() => host.Run(() => back.Coins.text) == UpdateCoinsFrameValue.Format(expected), "the coin counter at " + expected);
        host.Step(30);
        Assert.Equal(UpdateCoinsFrameValue.Format(expected), host.Run(() => back.Coins.text));
        Assert.Equal(expected, install.Gm.coinsCount);

        Dictionary<string, UserDataRecord>? cloud = null;
        host.Run(() => OnlineManager.Profile!.GetUserData(OnlineManager.Instance!.ProfileId!, d => cloud = d,
            e => throw new InvalidOperationException(e.GenerateErrorReport())));
        install.Until(() => cloud != null, "the cloud data");
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), cloud!["Coins"].Value);
        if (!sharedDevice) Assert.Equal("1", cloud["GamesPlayed"].Value);

        Assert.False(host.Run(() => LoadingOverlay.IsShowing));
        Assert.Equal(0, host.Log.ErrorCount);
        Assert.DoesNotContain(host.Log.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));
    }
}
