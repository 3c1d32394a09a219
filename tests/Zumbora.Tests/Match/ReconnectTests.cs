using Microsoft.Extensions.DependencyInjection;
using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;
using static Zumbora.Tests.Match.OnlineDevices;

namespace Zumbora.Tests.Match;

/// <summary>A server whose rooms keep a dropped player's seat for eight seconds.</summary>
public sealed class HoldingMatchServer : MatchServer
{
    public override int ReconnectSeconds => 8;
}

/// <summary>A game that drops out of a match: its seat is kept and played by the bot rules until it comes back, or leaves at the time.</summary>
[Collection(MatchCollection.Name)]
public sealed class ReconnectTests(HoldingMatchServer server) : IClassFixture<HoldingMatchServer>
{
    [Fact]
    public void A_game_killed_mid_match_and_started_again_in_time_takes_its_seat_back_and_finishes_the_match()
    {
        using var devices = new OnlineDevices(server, 111, 112);
        var (a, b) = devices.TwoPeopleUnderWay();
        string bId = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        string dataDir = b.DataDir;

        // the game goes away without leaving its room; the other device plays its seat by the bot rules meanwhile
        b.Host.Run(() => GameManager.Instance.room.Disconnect());
        b.KeepData = true;
        b.Dispose();
        int seat = a.Host.Run(() => Gui(a).GetPlayerPosition(bId));
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat kept on the other device");
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].AvatarObject!.GetComponent<PlayerAvatarController>()!.Subtitle!.text)
            .Contains(" is reconnecting… 0:0", StringComparison.Ordinal), "the countdown on the kept seat");
        int turnAtDrop = Gui(a).turnsStarted;

        // started again on the same computer: the menu offers the way back
        var again = devices.Replace(1, new Device(server, 113, "device 112 again", ctx => new Zumbora.Platform.NetworkRoomService(server.BaseUrl, ctx.Post), dataDir) { KeepData = false });
        Assert.Equal(bId, again.Host.Run(() => OnlineManager.Instance!.ProfileId));
        devices.MustReach(() => again.Host.Run(() => Menu(again).BackToMatch.gameObject.activeInHierarchy), "Back to your match");
        again.Host.Run(() => Menu(again).BackToMatch.Press());
        devices.MustReach(() => InMatch(again, 2) && !again.Host.Run(() => Gui(again).playerObjects[Gui(again).myIndex].held)
            && !a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat played by its player again", 90);
        Assert.True(Gui(a).turnsStarted > turnAtDrop, "the kept seat's turns were not played");

        again.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => Gui(a).FinishWindowActive && Gui(again).FinishWindowActive, "the end of the match on both devices", 240);
        // the turns both devices played hold one board
        var mine = Digests(again);
        Assert.NotEmpty(mine);
        var theirs = Digests(a);
        Assert.All(mine, kv => Assert.Equal(theirs[kv.Key], kv.Value));
        // and the room's referee played the kept seat as the devices did: it refused nothing and no board took its
        AssertRefereeAgreed(a);
        AssertRefereeAgreed(again);
        a.WaitForWrites();
        again.WaitForWrites();
        var winner = Gui(a).playersFinished[0].id;
        var (won, lost) = winner == bId ? (again, a) : (a, again);
        Assert.Equal("2090", won.CloudData()["Coins"]);
        Assert.Equal("1900", lost.CloudData()["Coins"]);
    }

    /// <summary>The device's board never left the room referee's, and the referee refused it nothing.</summary>
    private static void AssertRefereeAgreed(Device d)
    {
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Text.StartsWith("board: out of step", StringComparison.Ordinal));
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Text.StartsWith("room refused event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_kept_seat_is_the_rooms_to_play_a_modified_client_is_refused_its_moves_and_its_place_is_paid_as_the_screens_show()
    {
        await using var server = MatchServer.With(new Dictionary<string, string> { ["Realtime:ReconnectSeconds"] = "600" });
        await server.InitializeAsync();
        using var devices = new OnlineDevices(server, 131, 132);
        var (a, b) = (devices[0], devices[1]);
        // two people and two bots at the four-seat table's first tier
        Choose(a, MyGameType.FourPlayer, 100, 360, botWait: 1.5f);
        Choose(b, MyGameType.FourPlayer, 100, 360, botWait: 1.5f);
        a.Host.Run(() => Menu(a).Menu.startQuickGame());
        devices.MustReach(() => a.Host.Run(() => GameManager.Instance.room.InRoom), "the room");
        b.Host.Run(() => Menu(b).Menu.startQuickGame());
        devices.MustReach(() => InMatch(a, 4) && InMatch(b, 4), "the match on both devices");
        a.Host.Run(() => AutoPlayer.EnsureCreated());
        b.Host.Run(() => AutoPlayer.EnsureCreated());
        devices.MustReach(() => Gui(a).turnsStarted >= 4 && Gui(b).turnsStarted >= 4, "four turns", 60);
        string bId = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        string room = a.Host.Run(() => GameManager.Instance.room.CurrentRoom!.Name);
        string? token = null;
        b.Host.Run(() => b.Profile.GetRealtimeAuthenticationToken(StaticStrings.RoomAppID.Trim(), t => token = t,
            e => throw new InvalidOperationException(e.GenerateErrorReport())));
        devices.MustReach(() => token != null, "a realtime token of the second player");

        // the second game goes away for good; the other device and the room play its seat by the bot rules
        b.Host.Run(() => GameManager.Instance.room.Disconnect());
        devices.All.Remove(b);
        b.Dispose();
        int seat = a.Host.Run(() => Gui(a).GetPlayerPosition(bId));
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat kept");

        // a modified client of that player takes the seat back and moves for it: the room plays it, not the client
        var refused = new List<RoomRefusal>();
        var seenByA = new List<RoomEvent>();
        a.Host.Run(() => GameManager.Instance.room.EventReceived += e => seenByA.Add(e));
        NetworkRoomService? wire = null;
        a.Host.Run(() =>
        {
            wire = new NetworkRoomService(server.BaseUrl, a.Host.Context.Post) { NickName = bId };
            wire.Refused += refused.Add;
            wire.ConnectUsingSettings(StaticStrings.RoomAppID.Trim(), OnlineManager.RoomAppVersion,
                new RealtimeAuthentication { UserId = bId }.AddAuthParameter("username", bId).AddAuthParameter("Token", token!));
        });
        devices.MustReach(() => wire is { IsConnectedAndReady: true }, "the modified client's connection");
        a.Host.Run(() => wire!.JoinRoom(room));
        devices.MustReach(() => a.Host.Run(() => wire!.CurrentRoom is { Rejoined: true }), "the seat taken back by the modified client");
        int actor = a.Host.Run(() => wire!.LocalActorNumber);
        a.Host.Run(() => wire!.RaiseEvent(51, Invariant.Join(0, seat, 6)));
        devices.MustReach(() => refused.Count >= 1, "the refusal of the move");
        string? rollAnswer = "pending";
        a.Host.Run(() => wire!.RequestRoll((code, _) => rollAnswer = code));
        devices.MustReach(() => rollAnswer != "pending", "the answer to the roll");
        Assert.Equal("NotYourTurn", refused[0].Code);
        Assert.Equal("NotYourTurn", rollAnswer);
        a.Host.Run(() => wire!.Disconnect());

        // the rest of the match runs on this one device, which waits on nobody but the room
        devices.Speed = 25;
        devices.MustReach(() => Gui(a).FinishWindowActive, "the end of the match", 300);
        a.WaitForWrites();
        Assert.DoesNotContain(seenByA, e => e.Sender == actor && e.Code is 50 or 51 or 172);
        AssertRefereeAgreed(a);

        // every seat has its place on the screen, and the services paid the two people at theirs
        var places = a.Host.Run(() => Gui(a).playersFinished.Select(p => p.id).ToList());
        Assert.Equal(4, places.Count);
        int placeA = places.IndexOf(Gui(a).myId) + 1, placeB = places.IndexOf(bId) + 1;
        Assert.Equal((2000 - 100 + (placeA == 1 ? 360 : 0)).ToString(System.Globalization.CultureInfo.InvariantCulture), a.CloudData()["Coins"]);
        var ledger = server.Running.Services.GetRequiredService<Zumbora.Server.Coins.CoinLedger>();
        Assert.Equal(2000 - 100 + (placeB == 1 ? 360 : 0), await ledger.BalanceAsync(bId));
        Dictionary<string, UserDataRecord>? away = null;
        a.Host.Run(() => a.Profile.GetUserData(bId, d => away = d, e => throw new InvalidOperationException(e.GenerateErrorReport())));
        Assert.True(a.Await(() => away != null), "the away player's data not read");
        Assert.Equal("1", away!["GamesPlayed"].Value);
        Assert.Equal(placeB == 1 ? "1" : null, away.TryGetValue("FourPlayerWins", out var wins) ? wins.Value : null);
    }

    [Fact]
    public void A_game_that_stays_away_is_out_when_its_seat_is_let_go_and_the_other_finishes()
    {
        using var devices = new OnlineDevices(server, 121, 122);
        var (a, b) = devices.TwoPeopleUnderWay();
        string bId = b.Host.Run(() => OnlineManager.Instance!.ProfileId!);
        b.Host.Run(() => GameManager.Instance.room.Disconnect());
        devices.All.Remove(b);
        b.Dispose();
        int seat = a.Host.Run(() => Gui(a).GetPlayerPosition(bId));
        devices.MustReach(() => a.Host.Run(() => Gui(a).playerObjects[seat].held), "the seat kept");
        var keptAt = DateTime.UtcNow;
        devices.MustReach(() => Gui(a).FinishWindowActive, "the end of the match for the one left", 60);
        Assert.InRange((DateTime.UtcNow - keptAt).TotalSeconds, 5, 30);
        Assert.Equal(Gui(a).myId, a.Host.Run(() => Gui(a).playersFinished[0].id));
        a.WaitForWrites();
        Assert.Equal("2090", a.CloudData()["Coins"]);
    }
}
