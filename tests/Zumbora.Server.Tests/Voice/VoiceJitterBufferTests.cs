using System.Text;
using Zumbora.Platform;

namespace Zumbora.Server.Tests.Voice;

public sealed class VoiceJitterBufferTests
{
    /// <summary>
    /// Events in order: "+N" a frame with sequence N arrives, "-N" the end-of-talk marker N, "t" one playout slot is
    /// taken; the slots come out as S (silent), F (a frame) or C (concealed). The buffer holds a spurt back two slots.
    /// </summary>
    [Theory]
    [InlineData("+10 +12 t t t t", "SFCF")]              // a lost frame is concealed in its slot
    [InlineData("+10 +11 +12 t t -13 t +12 t", "SFSS")]  // a mute drops what is queued, and a frame from before it that comes after it
    [InlineData("+10 +11 t t -14 t", "SFS")]             // the second marker alone (the first was lost) does the same
    [InlineData("+10 t -11 -12 +13 +14 t t t", "SSFF")]  // the next spurt after a mute plays
    public void Slots_follow_arrivals_losses_and_mutes(string events, string expected)
    {
        var jitter = new VoiceJitterBuffer(delaySlots: 2);
        var packet = new byte[512];
        var got = new StringBuilder();
        foreach (var e in events.Split(' '))
        {
            if (e == "t") got.Append(jitter.Take(packet, out _) switch { JitterSlot.Frame => 'F', JitterSlot.Concealed => 'C', _ => 'S' });
            else jitter.Add(ushort.Parse(e[1..]), e[0] == '+' ? [1, 2, 3] : []);
        }
        Assert.Equal(expected, got.ToString());
    }
}
