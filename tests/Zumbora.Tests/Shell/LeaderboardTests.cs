using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Shell;

/// <summary>The leaderboard window over the real profile service, after 25 other guests have won matches.</summary>
public class LeaderboardTests(ShellServer server) : IClassFixture<ShellServer>
{
    private static (string[] numbers, string[] names, string[] scores, bool own, string ownText) Shown(Install install, LeaderBoard board) =>
        install.Host.Run(() =>
        {
            var rows = board._parent!.transform.Children.Where(r => r.gameObject.activeSelf).Select(r => r.gameObject).ToArray();
            string T(GameObject row, string child) => row.FindInTree(child)!.GetComponent<Text>()!.text;
            var own = board.ownPlace!;
            return (rows.Select(r => T(r, "Number")).ToArray(), rows.Select(r => T(r, "Name")).ToArray(), rows.Select(r => T(r, "Score")).ToArray(),
                own.activeSelf, own.activeSelf ? T(own, "Number") + " " + T(own, "Name") + " " + T(own, "Score") : "");
        });

    [Fact]
    public void Ten_rows_in_the_services_order_and_the_local_players_own_place_under_them()
    {
        using var install = new Install(server.BaseUrl);
        var menu = install.Launch();
        var board = menu.Leaderboard;

        // before anybody has won: an empty list that says so, and no error
        install.Host.Run(() => menu.Entries["Leaderboard"].Press());
        install.Until(() => install.Host.Run(() => board.noteText!.text.StartsWith("No wins", StringComparison.Ordinal)), "the empty board", 20);
        Assert.Empty(Shown(install, board).numbers);
        Assert.Equal(0, install.Host.Log.ErrorCount);
        install.Host.Run(() => menu.Leaderboard.gameObject.SetActive(false));

        var done = install.Host.Run(() => Winners.Start(server.Running!, install.Host.Context, 25));
        install.Until(done, "25 guests' wins", 120);
        // the local player's one win, settled by the services as a room settles it
        var mine = install.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Zumbora.Server.Coins.MatchCoins>(server.Running!.Services)
            .SettleAsync(mine, "won-" + Guid.NewGuid().ToString("N"), new Zumbora.Server.Coins.MatchTier(Zumbora.Server.Coins.MatchTier.TwoPlayer, 100, 190), 1)
            .GetAwaiter().GetResult();
        var me = install.Gm.nameMy!;

        // opened twice in a row: the second load replaces the first
        install.Host.Run(() => { board.gameObject.SetActive(true); board.GetLeaderboarder(); });
        install.Until(() => Shown(install, board).own, "the own place", 20);
        install.Host.Step(3);
        var (numbers, names, scores, _, ownText) = Shown(install, board);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), numbers);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "Winner" + (24 - i).ToString("00", System.Globalization.CultureInfo.InvariantCulture)), names);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (25 - i).ToString(System.Globalization.CultureInfo.InvariantCulture)), scores);
        // one win ties with Winner00; ties go by profile id, so the player stands 25th or 26th
        Assert.Matches("^2[56] " + me + " 1$", ownText);
        Assert.False(install.Host.Run(() => board.noteText!.gameObject.activeSelf));
    }
}

/// <summary>Other guests who won matches: guest i wins i + 1 times, each win settled by the services as a room settles it.</summary>
public static class Winners
{
    /// <summary>Starts on the host's main thread; the answer says when all are stored.</summary>
    public static Func<bool> Start(Zumbora.Server.RunningServer server, EngineContext context, int count)
    {
        int done = 0;
        var matches = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Zumbora.Server.Coins.MatchCoins>(server.Services);
        var tier = new Zumbora.Server.Coins.MatchTier(Zumbora.Server.Coins.MatchTier.TwoPlayer, 100, 190);
        for (int i = 0; i < count; i++)
        {
            int wins = i + 1;
            string name = "Winner" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            var guest = new NetworkProfileService(server.BaseUrl, context.Post);
            void Fail(ProfileServiceError e) => throw new InvalidOperationException(e.GenerateErrorReport());
            guest.LoginWithCustomId(StaticStrings.ProfileTitleID, Guid.NewGuid().ToString(), true, login =>
                guest.UpdateDisplayName(name, _ =>
                {
                    var id = login.ProfileId;
                    Task.Run(async () =>
                    {
                        for (int w = 0; w < wins; w++) await matches.SettleAsync(id, "won-" + Guid.NewGuid().ToString("N"), tier, 1);
                    }).ContinueWith(t => context.Post(() =>
                    {
                        if (t.IsFaulted) throw t.Exception!;
                        done++;
                        guest.Dispose();
                    }));
                }, Fail), Fail);
        }
        return () => done == count;
    }
}
