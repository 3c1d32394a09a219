using Zumbora.Platform;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Tests;

/// <summary>An invitation is written by the service: from a friend only, for the sender's own room, under its profile name and the room's payout.</summary>
public class InvitationTrustTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public async Task An_invitation_reaches_a_player_only_from_its_friend_and_only_as_the_service_words_it(bool targetAddedSender, bool senderInRoom, bool delivered)
    {
        var store = fixture.Get<ProfileStore>();
        var sender = await Tokens.NewProfileAsync(fixture.Server);
        var (target, targetToken) = await Tokens.NewProfileAsync(fixture.Server);
        await store.UpdateUserDataAsync(sender.ProfileId, new Dictionary<string, string> { ["PlayerName"] = "Ada;eze" }, []);
        if (targetAddedSender) await store.AddFriendAsync(target, sender.ProfileId);
        using var host = await Device.ConnectAsync(fixture.Server, sender);
        var room = "INV" + Guid.NewGuid().ToString("N")[..5].ToUpperInvariant();
        var options = new RoomOptions { MaxPlayers = 4, IsVisible = false };
        options.CustomRoomProperties["pc"] = 190;
        if (senderInRoom) await host.CreatesAsync(room, options);

        await using var from = await ChatClient.ConnectAsync(fixture.Server, sender.ProfileId, sender.Token);
        await using var to = await ChatClient.ConnectAsync(fixture.Server, target, targetToken);
        Assert.Equal(delivered, await from.SendAsync(target, $"INVITE_TO_PLAY_PRIVATE;Your friend Mum;99999;{room}"));
        if (!delivered) return;
        Assert.Equal((sender.ProfileId, $"INVITE_TO_PLAY_PRIVATE;Adaeze;190;{room}"), await to.NextMessageAsync());
    }
}
