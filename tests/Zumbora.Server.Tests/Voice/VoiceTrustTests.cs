using System.Net;
using System.Net.Sockets;
using Zumbora.Protocol;
using Zumbora.Platform;
using Zumbora.Server.Profile;

namespace Zumbora.Server.Tests.Voice;

/// <summary>A room's channel is its live players' alone, and nobody moves a member's stream to an address of their choosing.</summary>
public sealed class VoiceTrustTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private async Task<(string, string)> VoiceLogin(Device player) =>
        (player.ProfileId, (await fixture.Get<ProfileStore>().IssueRealtimeTokenAsync(player.ProfileId, fixture.Get<ProfileOptions>().RealtimeAppId)).Token);

    [Fact]
    public async Task A_squatter_in_a_channel_before_its_room_existed_is_put_out_and_hears_nothing()
    {
        var room = "Squat" + Guid.NewGuid().ToString("N")[..8];
        await using var squatter = await RawVoiceClient.JoinAsync(fixture.Server, room);
        squatter.Probe();
        squatter.ReceiveAudio(0.2);

        using var host = await Device.ConnectAsync(fixture.Server);
        using var guest = await Device.ConnectAsync(fixture.Server);
        await host.CreatesAsync(room, new RoomOptions { MaxPlayers = 2, IsVisible = false });
        await guest.JoinsAsync(room);
        await using var talker = await RawVoiceClient.JoinAsync(fixture.Server, room, await VoiceLogin(host));
        await using var listener = await RawVoiceClient.JoinAsync(fixture.Server, room, await VoiceLogin(guest));
        Assert.Equal(VoiceWire.NotInRoom, (await squatter.ExpectAsync(VoiceWire.Cut)).Code);
        listener.Probe();
        listener.ReceiveAudio(0.2);

        for (ushort i = 0; i < 50; i++) talker.SendAudio(talker.Key, i);
        var relay = fixture.Get<Zumbora.Server.Voice.VoiceRelay>();
        var heard = listener.ReceiveAudio(0.6).Count;
        Assert.True(heard == 50, $"heard {heard}; relay in {relay.DatagramsIn} out {relay.DatagramsOut} rejected {relay.Rejected} challenges {relay.Challenges}");
        Assert.Empty(squatter.ReceiveAudio(0.2));

        // a player who leaves the room leaves its channel too
        await guest.Do(() => guest.Room.LeaveRoom());
        Assert.Equal(VoiceWire.NotInRoom, (await listener.ExpectAsync(VoiceWire.Cut, 6)).Code);
    }

    [Fact]
    public async Task A_members_key_sent_from_another_address_does_not_move_its_stream_and_gets_less_back_than_it_sent()
    {
        var channel = "Free" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var b = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        b.Probe();
        b.ReceiveAudio(0.2);

        // the forger holds b's key (a spoofed source never sees the challenge, so it never answers)
        using var forger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        forger.Connect(new IPEndPoint(IPAddress.Loopback, b.UdpPort));
        forger.ReceiveTimeout = 100;
        var sent = 0;
        var probe = new byte[1 + VoiceWire.KeyLength];
        for (var i = 0; i < 20; i++) sent += forger.Send(probe.AsSpan(0, VoiceWire.WriteProbe(probe, b.Key)));
        var audio = new byte[VoiceWire.ClientHeader + 60];
        for (ushort i = 0; i < 20; i++)
        {
            VoiceWire.WriteClientHeader(audio, VoiceWire.Audio, b.Key, i, i);
            sent += forger.Send(audio);
        }
        var back = 0;
        var buffer = new byte[2048];
        var end = DateTime.UtcNow.AddSeconds(0.5);
        while (DateTime.UtcNow < end)
            try { back += forger.Receive(buffer); }
            catch (SocketException) { }

        for (ushort i = 0; i < 5; i++) a.SendAudio(a.Key, i);
        Assert.Equal(5, b.ReceiveAudio(0.5).Count(u => u == a.Uid));
        Assert.True(back <= sent, $"{back} bytes back for {sent} sent");
        Assert.True(back <= VoiceWire.ChallengeLength * 5, $"{back} bytes back: more than a few challenges");
    }
}
