namespace Zumbora.Server.Tests.Voice;

/// <summary>Two players of one channel whose games reached different processes of the cluster.</summary>
public sealed class ClusterVoiceTests(SharedClusterFixture cluster) : IClassFixture<SharedClusterFixture>
{
    [Fact]
    public async Task Players_on_different_silos_hear_each_other_through_the_relay_that_carries_their_channel()
    {
        if (cluster.Unavailable != null) Assert.Skip(cluster.Unavailable);
        var channel = "Room" + Guid.NewGuid().ToString("N")[..8];
        using var listener = await VoicePeer.CreateAsync(cluster.Second, talking: false);
        using var talker = await VoicePeer.CreateAsync(cluster.First, talking: false);
        await listener.JoinAsync(channel);
        // the talker reached the other process: it is sent on to the one whose relay carries the channel
        await talker.JoinAsync(channel);
        await listener.Until(() => listener.Log.Contains("userjoined:" + talker.Uid), "the talker's join");
        await talker.Until(() => talker.Log.Contains("userjoined:" + listener.Uid) || talker.Engine.AccountOf(listener.Uid) != null, "the listener seen by the talker");
        await talker.Until(() => talker.Engine.UsingUdp, "UDP answer");

        talker.Tone.Start();
        await listener.Until(() => listener.Frames().Count(f => f.Rms > Audio.Loud) >= 60, "a second of tone");
        var frames = listener.Frames();
        var first = frames.FindIndex(f => f.Rms > Audio.Loud);
        Assert.InRange(Audio.Frequency(listener.Samples(first + 5, 50)), 435, 445);
    }
}
