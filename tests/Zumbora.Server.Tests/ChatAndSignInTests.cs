using Zumbora.Platform;

namespace Zumbora.Server.Tests;

/// <summary>The game's whole chain through its own clients: profile login, token, rooms and chat.</summary>
public class ChatAndSignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly List<IDisposable> owned = [];

    private sealed class Phone : IDisposable
    {
        public readonly MainThread Main = new();
        public NetworkProfileService Profile = null!;
        public NetworkRoomService Room = null!;
        public NetworkChatService Chat = null!;
        public readonly List<string> Log = [];
        public readonly List<ChatPrivateMessage> Messages = [];
        public string ProfileId = "";
        public string Token = "";

        public async Task Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                var done = new TaskCompletionSource<bool>();
                Main.Post(() => done.SetResult(condition()));
                if (await done.Task) return;
                if (DateTime.UtcNow > deadline) throw new TimeoutException(what + "; log: " + string.Join(", ", Log));
                await Task.Delay(5);
            }
        }

        public void Dispose()
        {
            Main.Post(() => { Room.Disconnect(); Chat.Disconnect(); Profile.Dispose(); });
            Main.Dispose();
        }
    }

    /// <summary>
    /// Signs in as a guest the way the game does, with the game's own build settings (so a server on its
    /// defaults and a game on its defaults agree), and connects both services with the one token.
    /// </summary>
    private async Task<Phone> SignInAsync(string customId)
    {
        var (titleId, roomAppId, chatAppId) = (StaticStrings.ProfileTitleID, StaticStrings.RoomAppID, StaticStrings.ChatAppID);
        var p = new Phone();
        owned.Add(p);
        p.Profile = new NetworkProfileService(fixture.BaseUrl, p.Main.Post);
        p.Room = new NetworkRoomService(fixture.BaseUrl, p.Main.Post);
        p.Chat = new NetworkChatService(fixture.BaseUrl, p.Main.Post);
        p.Room.ConnectedToMaster += () => { p.Log.Add("master"); p.Room.NickName = p.ProfileId; p.Room.JoinLobby(); };
        p.Room.JoinedLobby += () => p.Log.Add("lobby");
        p.Chat.Connected += () => { p.Log.Add("chat"); p.Chat.Subscribe("invitationsChannel"); };
        p.Chat.Subscribed += ch => { p.Log.Add("subscribed:" + string.Join(",", ch)); p.Chat.SetOnlineStatus(ChatUserStatus.Online); };
        p.Chat.PrivateMessage += m => { if (!p.Main.IsCurrent) p.Log.Add("OFF THREAD"); p.Messages.Add(m); };

        var login = await p.Main.Call<ProfileLoginResult>((ok, err) => p.Profile.LoginWithCustomId(titleId, customId, true, ok, err));
        p.ProfileId = login.ProfileId;
        p.Token = await p.Main.Call<string>((ok, err) => p.Profile.GetRealtimeAuthenticationToken(" " + roomAppId + " ", ok, err));
        await p.Main.RunAsync(() =>
        {
            var auth = new RealtimeAuthentication { UserId = p.ProfileId }.AddAuthParameter("username", p.ProfileId).AddAuthParameter("Token", p.Token);
            p.Room.ConnectUsingSettings(roomAppId, "1.0", auth);
            p.Chat.Connect(chatAppId, "1.0", auth);
        });
        await p.Until(() => p.Log.Contains("lobby") && p.Log.Contains("subscribed:invitationsChannel"), "signed in");
        return p;
    }

    [Fact]
    public async Task A_guest_signs_in_and_reaches_the_lobby_and_the_chat_with_one_token()
    {
        var customId = Guid.NewGuid().ToString();
        var first = await SignInAsync(customId);
        Assert.True(await first.Main.Call<bool>((ok, _) => ok(first.Room.InLobby && first.Chat.CanChat)));
        var again = await SignInAsync(customId);
        Assert.Equal(first.ProfileId, again.ProfileId);
    }

    [Fact]
    public async Task Private_messages_carry_the_true_sender_and_echo_to_it()
    {
        var a = await SignInAsync(Guid.NewGuid().ToString());
        var b = await SignInAsync(Guid.NewGuid().ToString());
        var text = "good game; again?";
        await a.Main.RunAsync(() => a.Chat.SendPrivateMessage(b.ProfileId, text));
        await b.Until(() => b.Messages.Count == 1, "b gets the message");
        await a.Until(() => a.Messages.Count == 1, "a gets its echo");
        Assert.Equal(new ChatPrivateMessage(a.ProfileId, text, a.ProfileId + ":" + b.ProfileId), b.Messages.Single());
        Assert.Equal(a.ProfileId, a.Messages.Single().Sender);
        Assert.DoesNotContain("OFF THREAD", a.Log.Concat(b.Log));

        // a message to nobody online goes nowhere and harms nothing
        await a.Main.RunAsync(() => a.Chat.SendPrivateMessage("NOBODY", "hello"));
        await a.Until(() => a.Messages.Count == 2, "echo of the message to nobody");
        Assert.Single(b.Messages);
    }

    [Fact]
    public async Task A_followed_users_status_comes_at_once_and_again_on_every_change_until_they_leave()
    {
        var a = await SignInAsync(Guid.NewGuid().ToString());
        var b = await SignInAsync(Guid.NewGuid().ToString());
        var statuses = new List<(string, int)>();
        await a.Main.RunAsync(() =>
        {
            a.Chat.StatusUpdate += (user, status) => statuses.Add((user, status));
            a.Chat.AddFriends(b.ProfileId, "NOBODY", b.ProfileId);
        });
        await a.Until(() => statuses.Count == 2, "the current statuses");
        Assert.Equal([(b.ProfileId, ChatUserStatus.Online), ("NOBODY", ChatUserStatus.Offline)], statuses);

        await b.Main.RunAsync(() => b.Chat.SetOnlineStatus(ChatUserStatus.Invisible));
        await a.Until(() => statuses.Count == 3, "the change");
        await b.Main.RunAsync(() => b.Chat.Disconnect());
        await a.Until(() => statuses.Count == 4, "the leave");
        Assert.Equal([(b.ProfileId, ChatUserStatus.Invisible), (b.ProfileId, ChatUserStatus.Offline)], statuses[2..]);
    }

    public void Dispose()
    {
        foreach (var o in owned) o.Dispose();
        GC.SuppressFinalize(this);
    }
}
