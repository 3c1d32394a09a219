using Xunit;
using Zumbora.Engine;
using Zumbora.Platform;

namespace Zumbora.Tests.Match;

/// <summary>Voice chat on the match screen, against the real voice relay, with a tone for a microphone.</summary>
public sealed class VoiceChatTests(MatchServer server) : IClassFixture<MatchServer>
{
    /// <summary>A device whose voice engine talks to the test server, with a tone for the microphone and no speaker.</summary>
    /// <param name="asTheGame">The game's own engine instead (microphone and speaker, whatever this machine has), recording what it hears.</param>
    private Device VoiceDevice(int seed, bool talking = false, string version = "1.0.0", bool asTheGame = false)
    {
        var d = new Device(server, seed, "voice " + seed, OnlinePair.RoomsOf(server));
        var tone = new ToneSource(440, 0.4, startNow: talking);
        d.Host.Run(() =>
        {
            var ctx = d.Host.Context;
            if (asTheGame) GameScenes.UseVoice(ctx, server.BaseUrl, d.DataDir, record: true);
            else
                VoiceService.Use(ctx, appId => new VoiceEngine(server.BaseUrl, appId, ctx.Post, GameScenes.VoiceCredentials,
                    new VoiceEngineOptions { Source = () => tone, UseSpeaker = false, Version = version }));
        });
        d.SignIn();
        Assert.True(d.Await(() => GameManager.Instance.room.InLobby), "the lobby was not reached");
        return d;
    }

    private static VoiceChannelManager Voice(Device d) => d.Host.Run(() => d.Scene!.Voice);

    private static bool InChannel(Device d) => d.Host.Run(() => VoiceService.GetEngine(StaticStrings.VoiceAppID)!.InChannel);

    /// <summary>Both devices in one room of this name, then the match screen of that room as <paramref name="type"/>.</summary>
    private static void IntoMatch(Device a, Device b, string roomName, MyGameType type)
    {
        a.Host.Run(() => OnlinePair.Room(a).CreateRoom(roomName, new RoomOptions { MaxPlayers = 2 }));
        Assert.True(OnlinePair.AwaitBoth(a, b, () => OnlinePair.Room(a).InRoom));
        b.Host.Run(() => OnlinePair.Room(b).JoinRoom(roomName));
        Assert.True(OnlinePair.AwaitBoth(a, b, () => OnlinePair.Room(a).PlayerList.Count == 2 && OnlinePair.Room(b).InRoom));
        string idA = OnlinePair.Id(a), idB = OnlinePair.Id(b);
        foreach (var (d, other) in new[] { (a, idB), (b, idA) })
            d.Host.Run(() => OnlinePair.OpenTwoSeatMatch(other, "Friend", type));
        Assert.True(OnlinePair.AwaitBoth(a, b, () => GameSceneBuilder.Last?.Gui is { } g && g.playerObjects.Count == 2));
        Assert.True(OnlinePair.AwaitBoth(b, a, () => GameSceneBuilder.Last?.Gui is { } g && g.playerObjects.Count == 2));
    }

    /// <summary>Steps the devices for this much real time (replies from the services come on real time).</summary>
    private static void StepFor(double seconds, params Device[] devices)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            foreach (var d in devices) d.Host.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_private_room_talks_in_the_channel_named_as_the_room_and_the_talker_seat_lights_up()
    {
        using var a = VoiceDevice(1, talking: true);
        using var b = VoiceDevice(2);
        var room = "Room" + Random.Shared.Next(1000, 10000);
        IntoMatch(a, b, room + Guid.NewGuid().ToString("N")[..4], MyGameType.Private);
        var roomName = a.Host.Run(() => OnlinePair.Room(a).CurrentRoom!.Name);

        Assert.True(OnlinePair.AwaitBoth(a, b, () => InChannel(a)) && OnlinePair.AwaitBoth(b, a, () => InChannel(b)), "no channel joined");
        foreach (var d in new[] { a, b })
            Assert.Contains(d.Host.Log.Lines, l => l.Text.StartsWith("joinChannel callback uid: ", StringComparison.Ordinal)
                && l.Text.Contains($"channel: {roomName}, version: 1.0.0", StringComparison.Ordinal));
        Assert.True(b.Host.Run(() => Voice(b).muteButton!.interactable), "the mute button stays disabled in a channel");

        // b hears a: a's seat on b's board shows the speaking mark
        var idA = OnlinePair.Id(a);
        Assert.True(OnlinePair.AwaitBoth(b, a, () =>
            GameManager.Instance.playerObjects.Any(p => p.id == idA && p.AvatarObject!.GetComponent<PlayerAvatarController>()!.IsSpeaking)),
            "a's seat never showed it was talking");

        // a mutes on its panel: b is told
        a.Host.Run(() => { Voice(a).go!.SetActive(true); Voice(a).muteButton!.Press(); });
        Assert.True(OnlinePair.AwaitBoth(b, a, () => b.Host.Log.Lines.Any(l =>
            l.Text.StartsWith("onUserMuted callback uid ", StringComparison.Ordinal) && l.Text.EndsWith(" True", StringComparison.Ordinal))),
            "b never heard that a muted");

        // the screen closing leaves the channel
        b.Host.Run(() => b.Scene!.Voice.enabled = false);
        Assert.True(OnlinePair.AwaitBoth(b, a, () => !InChannel(b)));
        Assert.True(OnlinePair.AwaitBoth(a, b, () => a.Host.Log.Lines.Any(l => l.Text.StartsWith("onUserOffline callback uid ", StringComparison.Ordinal))));
    }

    [Fact]
    public void The_game_engine_records_what_it_hears_under_the_data_folder_and_says_which_devices_it_lacks()
    {
        using var a = VoiceDevice(11, talking: true);
        using var b = VoiceDevice(12, asTheGame: true);
        IntoMatch(a, b, "Room" + Random.Shared.Next(1000, 10000) + Guid.NewGuid().ToString("N")[..4], MyGameType.Private);
        var idA = OnlinePair.Id(a);
        Assert.True(OnlinePair.AwaitBoth(b, a, () =>
            GameManager.Instance.playerObjects.Any(p => p.id == idA && p.AvatarObject!.GetComponent<PlayerAvatarController>()!.IsSpeaking)),
            "b never heard a");
        StepFor(1.5, a, b);

        // the panel's device line says what the engine found on this machine
        var (problem, line) = b.Host.Run(() => (VoiceService.GetEngine(StaticStrings.VoiceAppID)!.DeviceProblem, Voice(b).deviceText!.text));
        Assert.Equal(problem ?? "", line);
        using (var mic = SdlAudio.OpenMicrophone(out _))
            if (mic == null) Assert.Contains("microphone", line, StringComparison.OrdinalIgnoreCase);

        // leaving closes the file; it holds a's tone
        b.Host.Run(() => b.Scene!.Voice.enabled = false);
        Assert.True(OnlinePair.AwaitBoth(b, a, () => !InChannel(b)));
        var wav = Assert.Single(Directory.GetFiles(Path.Combine(b.DataDir, "voice"), "voice-Room*.wav"));
        Assert.InRange(ToneMeter.Frequency(WavFile.Read(wav), ToneMeter.Loud), 435, 445);
    }

    [Theory]
    [InlineData(MyGameType.TwoPlayer)]
    [InlineData(MyGameType.FourPlayer)]
    public void A_random_room_match_joins_no_channel(MyGameType type)
    {
        using var a = VoiceDevice(3);
        using var b = VoiceDevice(4);
        IntoMatch(a, b, "match-" + Guid.NewGuid().ToString("N")[..8], type);
        // time for a join to have come back, had one been made
        StepFor(1.5, a, b);
        Assert.False(InChannel(a));
        Assert.DoesNotContain(a.Host.Log.Lines, l => l.Text.StartsWith("joinChannel callback", StringComparison.Ordinal));
        Assert.False(Voice(a).muteButton!.interactable);
    }

    [Fact]
    public void The_panel_joins_by_hand_mutes_with_two_faces_and_a_leave_while_muted_makes_the_microphone_live()
    {
        using var a = VoiceDevice(5, version: "2.9.1.46");
        a.Start(computer: true, players: 2);
        var voice = Voice(a);
        Assert.False(InChannel(a)); // a match against the computer joins nothing by itself

        // spaces only: nothing is joined
        a.Host.Run(() => { voice.go!.SetActive(true); voice.mChannelNameInputField!.text = "   "; voice.joinChannel!.Press(); });
        StepFor(0.5, a);
        Assert.False(InChannel(a));
        Assert.False(a.Host.Run(() => voice.go!.activeSelf));

        var channel = "Room" + Random.Shared.Next(1000, 10000) + "x" + Guid.NewGuid().ToString("N")[..4];
        a.Host.Run(() => { voice.go!.SetActive(true); voice.mChannelNameInputField!.text = "  " + channel + " "; voice.joinChannel!.Press(); });
        Assert.True(a.Await(() => voice.muteButton!.interactable), "the join did not come back: "
            + string.Join(" | ", a.Host.Log.Lines.Where(l => l.Text.Contains("oin", StringComparison.Ordinal) || l.Text.Contains("voice", StringComparison.Ordinal) || l.Level != LogLevel.Information).Select(l => l.Text).TakeLast(12)));
        Assert.True(a.Host.Log.Lines.Any(l => l.Text == $"tap joinChannel with channel name {channel}"),
            string.Join(" | ", a.Host.Log.Lines.Where(l => l.Text.Contains("joinChannel", StringComparison.Ordinal)).Select(l => l.Text)));
        // the engine's version goes to the log under its published name, not onto the panel
        Assert.Contains(a.Host.Log.Lines, l => l.Text.StartsWith("joinChannel callback", StringComparison.Ordinal) && l.Text.EndsWith("version: 2.9.2.1", StringComparison.Ordinal));
        Assert.Equal((VoiceChannelManager.InChannelText, false, true), a.Host.Run(() => (voice.mShownMessage!.text, voice.joinChannel!.gameObject.activeSelf, voice.leaveChannel!.gameObject.activeSelf)));

        // live → muted shows the unmute face, muted → live shows the mute face (the panel is open again)
        a.Host.Run(() => voice.go!.SetActive(true));
        a.Host.Run(() => voice.muteButton!.Press());
        Assert.Equal((true, VoiceArt.Unmute), a.Host.Run(() => (voice.isMuted, voice.muteBtnImage!.sprite)));
        a.Host.Run(() => voice.muteButton!.Press());
        Assert.Equal((false, VoiceArt.Mute), a.Host.Run(() => (voice.isMuted, voice.muteBtnImage!.sprite)));

        // leaving while muted resets to a live microphone for the next channel
        a.Host.Run(() => voice.muteButton!.Press());
        a.Host.Run(() => voice.leaveChannel!.Press());
        Assert.True(a.Await(() => !voice.muteButton!.interactable), "the leave did not come back");
        Assert.Equal((false, VoiceArt.Mute), a.Host.Run(() => (voice.isMuted, voice.muteBtnImage!.sprite)));
        Assert.Contains(a.Host.Log.Lines, l => l.Text.StartsWith("onLeaveChannel callback duration ", StringComparison.Ordinal));
        Assert.Contains(a.Host.Log.Lines, l => l.Text == $"left channel name {channel}");
    }
}
