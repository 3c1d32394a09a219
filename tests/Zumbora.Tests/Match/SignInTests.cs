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

                first.SetCoins(1700);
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

    [Fact]
    public void Sign_in_connects_the_chat_with_the_same_identity_and_records_bought_packs_in_order()
    {
        using var device = new Device(server, 5, chat: true);
        device.SignIn();
        Assert.True(device.Await(() => device.Host.Log.Contains("Subscribed to CHAT - set online status!") || device.Host.Log.ErrorCount > 0),
            "the chat did not subscribe: " + device.LastError());
        var (chatUser, profileId, canChat, same) = device.Host.Run(() =>
        {
            var online = OnlineManager.Instance!;
            return (online.chatClient?.UserId, online.ProfileId, online.chatClient?.CanChat, ReferenceEquals(online.chatClient, GameManager.Instance.chatClient));
        });
        Assert.Equal(profileId, chatUser);
        Assert.True(canChat);
        Assert.True(same);

        // the services take each pack's price: enough coins for the three
        device.SetCoins(60_000);
        foreach (var buy in new Action[] { () => OnlineManager.Instance!.updateBoughtChats(0), () => OnlineManager.Instance!.updateBoughtChats(3), () => OnlineManager.Instance!.UpdateBoughtEmojis(1) })
        {
            device.Host.Run(buy);
            device.WaitForWrites();
        }
        var cloud = device.CloudData();
        Assert.Equal((";'0';'3'", ";'1'"), (cloud["Chats"], cloud["Emoji"]));
        Assert.Equal(";'0';'3'", device.Host.Run(() => GameManager.Instance.myPlayerData!.GetChats()));
        Assert.Equal(0, device.Host.Log.ErrorCount);
    }
}
