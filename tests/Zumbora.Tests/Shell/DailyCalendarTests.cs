using Xunit;
using Zumbora.Engine;
using Zumbora.Server;

namespace Zumbora.Tests.Shell;

/// <summary>Services whose operator set a five-day reward table of their own.</summary>
public sealed class FiveDayRewardServer : ShellServer
{
    public static readonly long[] Table = [100, 250, 400, 1000, 5000];

    protected override void Configure(ServerStartOptions options)
    {
        for (int i = 0; i < Table.Length; i++)
            options.Settings["Coins:DailyRewards:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Table[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The reward calendar shows what the services will pay on each day, whatever table they keep.</summary>
public class DailyCalendarTests(FiveDayRewardServer server) : IClassFixture<FiveDayRewardServer>
{
    [Fact]
    public void The_calendar_shows_the_services_table_and_day_1_pays_what_its_tile_says()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var daily = menu.Daily;
        install.Host.Run(() => menu.Entries["Daily Reward"].Press());
        install.Until(() => install.Host.Run(() => daily.Known && daily.RewardButton!.interactable), "the services' answer", 10);
        var tiles = install.Host.Run(() => daily.RewardObjs.Select(t => t.activeSelf ? t.transform.GetChild(1).gameObject.GetComponent<Text>()!.text : "hidden").ToArray());
        Assert.Equal(FiveDayRewardServer.Table.Select(c => UpdateCoinsFrameValue.Format((int)c)).Concat(["hidden", "hidden"]), tiles);

        install.Host.Run(() => daily.RewardButton!.Press());
        install.Until(() => install.Host.Run(() => daily.statusText!.text == "+" + tiles[0] + " coins!"), "the claim's answer", 10);
        install.Until(() => install.Host.Run(() => !daily.gameObject.activeSelf), "the window closing after the claim", 10);
        Assert.Equal("2100", install.Cloud()["Coins"]);
    }
}
