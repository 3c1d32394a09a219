using Xunit;

namespace Zumbora.Tests.Match;

/// <summary>The guest sign-in of this device against the real profile service.</summary>
[Collection(MatchCollection.Name)]
public sealed class SignInTests(MatchServer server)
{
    [Fact]
    public void First_start_makes_a_guest_with_first_data_and_the_next_start_finds_the_same_account()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zumbora-signin-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            using (var first = new Device(server, 1, dataDir: dir))
            {
                first.SignIn();
                id = first.Host.Run(() => OnlineManager.Instance!.ProfileId!);
                var gm = first.GM;
                Assert.Matches("^Guest[0-8]{6}$", gm.nameMy);
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first.Host.Context.Settings.GetString("unique_identifier"));
                Assert.Equal("Guest", first.Host.Context.Settings.GetString("LoggedType"));
                var cloud = first.CloudData();
                Assert.Equal(("2000", "0", "0", "Guest", "1"), (cloud["Coins"], cloud["GamesPlayed"], cloud["AvatarIndex"], cloud["LoggedType"], cloud["TitleFirstLogin"]));
                Assert.Equal(gm.nameMy, cloud["PlayerName"]);

                first.Host.Run(() => OnlineManager.Instance!.addCoinsRequest(-300));
                first.WaitForWrites();
            }
            using var again = new Device(server, 2, dataDir: dir);
            again.SignIn();
            Assert.Equal(id, again.Host.Run(() => OnlineManager.Instance!.ProfileId!));
            Assert.Equal("1700", again.CloudData()["Coins"]);
            Assert.Equal(1700, again.Host.Run(() => GameManager.Instance.myPlayerData!.GetCoins()));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
