using System.Diagnostics;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora.Server.Tests.Voice;

/// <summary>Real-time audio: these run on their own, after the suite's parallel tests, so they share the machine with fewer.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VoiceMediaCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attributes. A class that used another name would
    /// lose the DisableParallelization set above.
    /// </summary>
    public const string Name = "voice media";
}

[Collection(VoiceMediaCollection.Name)]
public sealed class VoiceEngineTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tone_arrives_at_440_hertz_and_stops_when_the_talker_mutes(bool overWebSocket)
    {
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        var folder = Path.Combine(Path.GetTempPath(), "zumbora-voice-" + Guid.NewGuid().ToString("N"));
        using var talker = await VoicePeer.CreateAsync(fixture.Server, talking: false, forceWebSocket: overWebSocket);
        using var listener = await VoicePeer.CreateAsync(fixture.Server, talking: false, forceWebSocket: overWebSocket, recordFolder: folder);
        try
        {
            await listener.JoinAsync(channel);
            await talker.JoinAsync(channel);
            await listener.Until(() => listener.Log.Contains("userjoined:" + talker.Uid), "the talker's join");
            Assert.Equal(talker.ProfileId, await listener.On(() => listener.Engine.AccountOf(talker.Uid)));
            if (!overWebSocket) await talker.Until(() => talker.Engine.UsingUdp, "UDP answer");

            talker.Tone.Start();
            await listener.Until(() => listener.Frames().Count(f => f.Rms > Audio.Loud) >= 60, "a second of tone");
            var frames = listener.Frames();
            var first = frames.FindIndex(f => f.Rms > Audio.Loud);
            var heardAt = frames[first].At;
            var delayMs = Stopwatch.GetElapsedTime(talker.Tone.FirstToneAt, heardAt).TotalMilliseconds;
            // a steady stretch after the start-up of the decoder
            var freq = Audio.Frequency(listener.Samples(first + 5, 50));
            Assert.InRange(freq, 435, 445);
            TestContext.Current.SendDiagnosticMessage($"tone {freq:F1} Hz, mouth to ear {delayMs:F0} ms ({(overWebSocket ? "WebSocket" : "UDP")})");
            await listener.Until(() => listener.Log.Contains("speaking:" + talker.Uid), "the talker's volume indication");

            var before = listener.Frames().Count;
            var mutedAt = Stopwatch.GetTimestamp();
            await talker.Do(() => talker.Engine.EnableLocalAudio(false));
            await listener.Until(() => listener.Log.Contains($"muted:{talker.Uid}:True"), "the talker's mute");
            await Task.Delay(400);
            var after = listener.Frames().Skip(before).ToList();
            var lastLoud = after.FindLastIndex(f => f.Rms > Audio.Loud);
            // the frames sent before the mute took hold, then silence (no concealed tail)
            Assert.InRange(lastLoud, -1, 7);
            Assert.All(after.Skip(lastLoud + 1), f => Assert.True(f.Rms < 1));
            // from the tap to the first frame of the silence for good
            var stopMs = Math.Max(0, Stopwatch.GetElapsedTime(mutedAt, after[lastLoud + 1].At).TotalMilliseconds);
            TestContext.Current.SendDiagnosticMessage($"mute to silence {stopMs:F0} ms");

            await listener.Do(() => listener.Engine.LeaveChannel());
            await listener.Until(() => listener.Log.Contains("left"), "leave");
            await talker.Until(() => talker.Log.Contains($"useroffline:{listener.Uid}:0"), "the listener's leave");
            // the recording holds what was heard: the same tone, read back from the file
            var path = await listener.On(() => listener.Engine.RecordingPath);
            await Task.Delay(100);
            var recorded = WavFile.Read(path!);
            var loud = Enumerable.Range(0, recorded.Length / VoiceWire.FrameSamples)
                .First(i => recorded.Skip(i * VoiceWire.FrameSamples).Take(VoiceWire.FrameSamples).Max(x => Math.Abs((int)x)) > 3000);
            Assert.InRange(Audio.Frequency(recorded.AsSpan((loud + 5) * VoiceWire.FrameSamples, 40 * VoiceWire.FrameSamples)), 435, 445);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Without_a_microphone_or_speaker_the_engine_says_so_and_still_hears_the_others()
    {
        // what the machine's sound system offers decides what the engine must say
        using (var mic = SdlAudio.OpenMicrophone(out _))
        using (var speaker = SdlAudio.OpenSpeaker(out _))
            if (mic != null && speaker != null) Assert.Skip("this machine has a microphone and a speaker");
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        using var talker = await VoicePeer.CreateAsync(fixture.Server, talking: true);
        using var main = new MainThread();
        var (id, token) = await Tokens.NewProfileAsync(fixture.Server);
        var warnings = new List<int>();
        long heard = 0;
        var engine = new VoiceEngine(fixture.BaseUrl, "test", main.Post, () => (id, token), new VoiceEngineOptions
        {
            Tap = (pcm, _) => { foreach (var x in pcm.Span) if (Math.Abs((int)x) > 3000) { Interlocked.Increment(ref heard); break; } },
        });
        engine.Warning += (code, _) => warnings.Add(code);
        await main.RunAsync(() => engine.JoinChannel(channel, "extra", 0));
        await talker.JoinAsync(channel);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Interlocked.Read(ref heard) < 20 && DateTime.UtcNow < deadline) await Task.Delay(20);
        await main.RunAsync(() =>
        {
            Assert.NotNull(engine.DeviceProblem);
            Assert.True(warnings.Contains(VoiceCodes.NoMicrophone) || warnings.Contains(VoiceCodes.NoSpeaker), string.Join(",", warnings));
            Assert.True(engine.InChannel);
            engine.Destroy();
        });
        Assert.True(Interlocked.Read(ref heard) >= 20, "the channel went quiet without devices");
    }

    [Fact]
    public async Task Joining_without_a_token_reports_an_error_and_no_channel()
    {
        using var main = new MainThread();
        var errors = new List<int>();
        var engine = new VoiceEngine(fixture.BaseUrl, "test", main.Post, () => null, new VoiceEngineOptions { UseSpeaker = false });
        engine.Error += (code, _) => errors.Add(code);
        await main.RunAsync(() => engine.JoinChannel("Room1234", "extra", 0));
        await Task.Delay(100);
        await main.RunAsync(() =>
        {
            Assert.Equal([VoiceCodes.NotSignedIn], errors);
            Assert.False(engine.InChannel);
        });
    }
}

[Collection(VoiceMediaCollection.Name)]
public sealed class VoiceLossTests(LossyVoiceFixture fixture) : IClassFixture<LossyVoiceFixture>
{
    [Fact]
    public async Task With_lost_and_late_datagrams_speech_stays_continuous()
    {
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        using var talker = await VoicePeer.CreateAsync(fixture.Server, talking: false);
        using var listener = await VoicePeer.CreateAsync(fixture.Server, talking: false);
        await listener.JoinAsync(channel);
        await talker.JoinAsync(channel);
        await talker.Until(() => talker.Engine.UsingUdp, "UDP answer");
        talker.Tone.Start();
        // At least 250 loud frames are needed to fill the stretch below, and they take five
        // seconds to play, hence the longer limit.
        await listener.Until(() => listener.Frames().Count(f => f.Rms > Audio.Loud) >= 250, "five seconds of tone", 20);

        var frames = listener.Frames();
        var first = frames.FindIndex(f => f.Rms > Audio.Loud);
        var stretch = frames.Skip(first).Take(250).ToList();
        int longestGap = 0, gap = 0;
        foreach (var f in stretch)
        {
            // Counts quiet frames in a row and starts again at a louder one. Levels 900, 10, 20,
            // 900, 30 give gaps 0, 1, 2, 0, 1, so the longest is 2.
            gap = f.Rms < 50 ? gap + 1 : 0;
            longestGap = Math.Max(longestGap, gap);
        }
        var c = listener.Engine.Counters;
        // With 225 frames played and 25 concealed the share is 25 / 250, or 10 percent. The cast
        // comes before the division so that the fraction is kept.
        var concealedShare = (double)c.FramesConcealed / (c.FramesPlayed + c.FramesConcealed);
        TestContext.Current.SendDiagnosticMessage($"concealed {concealedShare:P1}, late {c.FramesLate}, longest gap {longestGap * VoiceWire.FrameMs} ms");
        // The bound lies a little above the 10 percent the fixture drops, which leaves some room
        // for frames that come too late.
        Assert.True(concealedShare < 0.12, $"concealed {concealedShare:P1}");
        Assert.True(longestGap * VoiceWire.FrameMs <= 60, $"a gap of {longestGap * VoiceWire.FrameMs} ms");
        Assert.InRange(Audio.Frequency(listener.Samples(first + 5, 100)), 435, 445);
    }
}

[Collection(VoiceMediaCollection.Name)]
public sealed class VoiceFallbackTests(UdpBlockedVoiceFixture fixture) : IClassFixture<UdpBlockedVoiceFixture>
{
    [Fact]
    public async Task Where_UDP_gets_no_answer_media_go_over_the_WebSocket()
    {
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        using var talker = await VoicePeer.CreateAsync(fixture.Server, talking: false);
        using var listener = await VoicePeer.CreateAsync(fixture.Server, talking: false);
        await listener.JoinAsync(channel);
        var joinedAt = Stopwatch.GetTimestamp();
        await talker.JoinAsync(channel);
        // UsingUdp is false before any answer too, so the assertion below means something only
        // once the engine has given up on UDP and said so.
        await talker.Until(() => talker.Log.Contains("warning:" + VoiceCodes.UdpBlocked), "the warning that UDP does not get through");
        TestContext.Current.SendDiagnosticMessage($"over the WebSocket {Stopwatch.GetElapsedTime(joinedAt).TotalMilliseconds:F0} ms after the join");
        Assert.False(await talker.On(() => talker.Engine.UsingUdp));

        talker.Tone.Start();
        // Thirty loud frames cover the 5 skipped and the 20 measured below.
        await listener.Until(() => listener.Frames().Count(f => f.Rms > Audio.Loud) >= 30, "the tone over the WebSocket");
        var first = listener.Frames().FindIndex(f => f.Rms > Audio.Loud);
        Assert.InRange(Audio.Frequency(listener.Samples(first + 5, 20)), 435, 445);
    }
}
