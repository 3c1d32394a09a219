/*
 * Checks the relay with hand-driven clients and no audio engine: who may join a channel, which
 * datagrams are passed on, and what the other members are told. The media cases sit in a generic
 * base class, and its two subclasses run them against a server with default settings and one with
 * batching off. In these cases the receiver probes first, so that the relay knows its address, and
 * then counts what arrives with ReceiveAudio. Signals are awaited in the order they are expected,
 * since ExpectAsync throws away the others. Tests of one class share a server, so most use random
 * channel names.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Zumbora.Protocol;
using Zumbora.Platform;
using Zumbora.Server.Profile;
using Zumbora.Server.Voice;

namespace Zumbora.Server.Tests.Voice;

/// <summary>What the relay does with datagrams, on each of its receive paths.</summary>
public abstract class VoiceMediaCases<TFixture>(TFixture fixture) : IClassFixture<TFixture> where TFixture : ServerFixture
{
    /// <summary>
    /// Random names keep tests on the same server apart: "Room", four digits and six hex digits.
    /// </summary>
    protected static string Channel() => "Room" + Random.Shared.Next(1000, 9999) + Guid.NewGuid().ToString("N")[..6];

    [Fact]
    public async Task Members_hear_each_other_and_see_joins_mutes_and_leaves()
    {
        var channel = Channel();
        await using var a = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var b = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        // Member a hears of the join because it was in the channel first, so the order of the two
        // joins matters.
        var joined = await a.ExpectAsync(VoiceWire.UserJoined);
        Assert.Equal(b.Uid, joined.Uid);
        Assert.NotEqual(a.Uid, b.Uid);

        b.Probe();
        Assert.Empty(b.ReceiveAudio(0.2)); // the probe's answer is not audio, but it teaches the relay b's address
        for (ushort i = 0; i < 5; i++) a.SendAudio(a.Key, i);
        // Checks two things at once: all five frames arrive, and each carries the sender's uid.
        Assert.Equal(Enumerable.Repeat(a.Uid, 5), b.ReceiveAudio(0.5));

        await b.SendAsync(new VoiceSignal { Op = VoiceWire.Mute, Muted = true });
        var muted = await a.ExpectAsync(VoiceWire.UserMuted);
        Assert.Equal((b.Uid, true), (muted.Uid!.Value, muted.Muted!.Value));

        await b.SendAsync(new VoiceSignal { Op = VoiceWire.Leave });
        Assert.Equal(VoiceWire.Left, (await b.ExpectAsync(VoiceWire.Left)).Op);
        var offline = await a.ExpectAsync(VoiceWire.UserOffline);
        // A leave by request gives the reason quit; a member cut by the relay is reported as
        // dropped, as the frame rate test shows.
        Assert.Equal((b.Uid, VoiceWire.ReasonQuit), (offline.Uid!.Value, offline.Reason!.Value));
    }

    [Fact]
    public async Task A_datagram_with_a_wrong_member_key_is_dropped()
    {
        var channel = Channel();
        await using var a = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var b = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var stranger = await RawVoiceClient.JoinAsync(fixture.Server, Channel());
        b.Probe();
        // Gives the relay time to learn b's address and clears the probe's answer from the socket.
        b.ReceiveAudio(0.1);
        var relay = fixture.Get<VoiceRelay>();
        // The counter belongs to the relay that the whole class shares, so only its growth during
        // this test counts.
        var rejectedBefore = relay.Rejected;

        // Works on a copy, because the real key is needed again below. One flipped bit is enough
        // to make it wrong.
        var guessed = a.Key.ToArray();
        guessed[0] ^= 1;
        // a guessed key, a short datagram, and another channel's key (it speaks into that channel only)
        a.SendAudio(guessed, 1);
        a.SendAudio(stranger.Key, 2);
        a.Udp.Send(new byte[] { VoiceWire.Audio, 1, 2, 3 });
        // and a real key on a datagram larger than any buffer: refused whole, and the relay goes on
        a.SendAudio(a.Key, 4, payloadBytes: 3000);
        Assert.Empty(b.ReceiveAudio(0.4));
        // Three datagrams must be counted: the guessed key, the short one and the oversized one.
        // The stranger's key is real, so the check does not rely on it. The wait just above gives
        // the relay time to handle them all before the counter is read.
        Assert.True(relay.Rejected - rejectedBefore >= 3);

        // Shows that the refusals cost a nothing: its real key still gets a frame through.
        a.SendAudio(a.Key, 3);
        Assert.Equal([a.Uid], b.ReceiveAudio(0.4));
    }

    [Fact]
    public async Task A_member_over_the_frame_rate_is_cut()
    {
        var channel = Channel();
        await using var a = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var b = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        b.Probe();
        b.ReceiveAudio(0.1);
        var limit = fixture.Get<VoiceOptions>().MaxFramesPerSecond;

        var sendingFrom = Stopwatch.GetTimestamp();
        // Sends three times the allowance as fast as the loop runs, far more than the refill can
        // cover. The counter is a ushort, so 3 * limit must not exceed 65535 or the loop would not
        // end.
        for (ushort i = 0; i < 3 * limit; i++) a.SendAudio(a.Key, i);
        var cut = await a.ExpectAsync(VoiceWire.Cut);
        // the relay saw the first frame after sendingFrom and cut before the cut arrived here: the bucket, full at
        // the first frame, refilled for at most that long
        var refillSeconds = Stopwatch.GetElapsedTime(sendingFrom).TotalSeconds;
        Assert.Equal(VoiceWire.RateLimited, cut.Code);
        var heard = b.ReceiveAudio(0.5);
        // The bucket starts with limit frames and gains limit per second. With a limit of 60 and
        // 50 ms of refill that is 60 + 3, so 60 to 63 frames may arrive.
        var most = (int)Math.Floor(limit + limit * refillSeconds);
        Assert.True(heard.Count >= limit && heard.Count <= most,
            $"{heard.Count} frames got through; the bucket allows {limit} to {most} in {refillSeconds * 1000:F0} ms");
        var offline = await b.ExpectAsync(VoiceWire.UserOffline);
        Assert.Equal((a.Uid, VoiceWire.ReasonDropped), (offline.Uid!.Value, offline.Reason!.Value));

        // the old key speaks for no one now
        a.SendAudio(a.Key, 999);
        Assert.Empty(b.ReceiveAudio(0.3));
    }
}

/// <summary>Many datagrams per system call (on Linux).</summary>
public sealed class VoiceRelayMediaTests(ServerFixture fixture) : VoiceMediaCases<ServerFixture>(fixture);

/// <summary>One system call per datagram, as on every other system.</summary>
public sealed class UnbatchedVoiceRelayMediaTests(UnbatchedVoiceFixture fixture) : VoiceMediaCases<UnbatchedVoiceFixture>(fixture);

public sealed class VoiceRelayTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The names are blank, empty, one with a control character, and one of 65 characters. Hello is
    /// sent with a valid token, so the refusal can only concern the channel.
    /// </summary>
    [Theory]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData("a\u0001b")]
    [InlineData("01234567890123456789012345678901234567890123456789012345678901234")]
    public async Task A_channel_name_that_is_empty_blank_or_too_long_is_refused(string name)
    {
        var (profileId, token) = await Tokens.NewProfileAsync(fixture.Server);
        await using var c = new RawVoiceClient();
        await c.Socket.ConnectAsync(new Uri(fixture.BaseUrl.Replace("http", "ws") + VoiceWire.Path), CancellationToken.None);
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Hello, UserId = profileId, Token = token });
        await c.ExpectAsync(VoiceWire.Welcome);
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Join, Channel = name });
        var e = await c.ExpectAsync(VoiceWire.Error);
        Assert.Equal(VoiceWire.BadChannel, e.Code);
    }

    /// <summary>
    /// Each case has one wrong part. A null token stands for the profile's real one, which is then
    /// sent under the other user's id.
    /// </summary>
    [Theory]
    [InlineData("wrong-token", false)]
    [InlineData(null, true)]
    public async Task Hello_needs_the_users_own_realtime_token(string? token, bool otherUser)
    {
        var (profileId, real) = await Tokens.NewProfileAsync(fixture.Server);
        var (other, _) = await Tokens.NewProfileAsync(fixture.Server);
        await using var c = new RawVoiceClient();
        await c.Socket.ConnectAsync(new Uri(fixture.BaseUrl.Replace("http", "ws") + VoiceWire.Path), CancellationToken.None);
        // a wrong token, or a real token presented for someone else
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Hello, UserId = otherUser ? other : profileId, Token = token ?? real });
        var e = await c.ReceiveAsync();
        Assert.Equal((VoiceWire.Error, VoiceWire.AuthFailed), (e.Op, e.Code));
        // The error signal is followed by a close, which ReceiveAsync turns into this exception.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => c.ReceiveAsync());
    }

    [Fact]
    public async Task A_rooms_channel_takes_its_players_and_nobody_else()
    {
        using var player = await Device.ConnectAsync(fixture.Server);
        var room = "Room" + Random.Shared.Next(1000, 10000) + Guid.NewGuid().ToString("N")[..4];
        // The room is created under the same name the voice joins use; that name is what ties the
        // channel to the room's players.
        await player.CreatesAsync(room, new RoomOptions { MaxPlayers = 2 });
        var store = fixture.Get<ProfileStore>();
        // The token is issued for the player's own profile. Without it JoinAsync would make a new
        // profile, which is not in the room.
        var token = await store.IssueRealtimeTokenAsync(player.ProfileId, fixture.Get<ProfileOptions>().RealtimeAppId);
        await using var inside = await RawVoiceClient.JoinAsync(fixture.Server, room, (player.ProfileId, token.Token));

        // someone who guessed the private room's name does not listen in
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => RawVoiceClient.JoinAsync(fixture.Server, room));
        Assert.Contains(VoiceWire.NotInRoom, refused.Message);
        // a name that no room has is a free channel
        await using var free = await RawVoiceClient.JoinAsync(fixture.Server, room + "-free");
    }

    [Fact]
    public async Task Joining_before_hello_closes_the_connection()
    {
        await using var c = new RawVoiceClient();
        await c.Socket.ConnectAsync(new Uri(fixture.BaseUrl.Replace("http", "ws") + VoiceWire.Path), CancellationToken.None);
        await c.SendAsync(new VoiceSignal { Op = VoiceWire.Join, Channel = "Room1234" });
        // An error signal would have been returned as a value, so the exception shows that the
        // close is the first answer. The reason is then read from the close description.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => c.ReceiveAsync());
        Assert.Equal(VoiceWire.NotAuthenticated, c.Socket.CloseStatusDescription);
    }
}

public sealed class VoiceChannelLimitTests(SmallChannelVoiceFixture fixture) : IClassFixture<SmallChannelVoiceFixture>
{
    [Fact]
    public async Task A_full_channel_refuses_the_next_member_and_takes_one_again_after_a_leave()
    {
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        await using var b = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        // Members a and b are still connected here and fill both places.
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => RawVoiceClient.JoinAsync(fixture.Server, channel));
        Assert.Contains(VoiceWire.ChannelFull, ex.Message);

        await b.SendAsync(new VoiceSignal { Op = VoiceWire.Leave });
        // The next join uses another connection and could overtake the leave. Waiting for the
        // relay's answer makes sure the place is free.
        await b.ExpectAsync(VoiceWire.Left);
        await using var c = await RawVoiceClient.JoinAsync(fixture.Server, channel);
        // The join asked with uid 0, so any other value was given out by the relay.
        Assert.NotEqual(0u, c.Uid);
    }
}
