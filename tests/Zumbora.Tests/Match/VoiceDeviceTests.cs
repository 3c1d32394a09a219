using System.Diagnostics;
using Xunit;
using Zumbora.Platform;
using Zumbora.Protocol;

namespace Zumbora.Tests.Match;

/// <summary>
/// The microphone and speaker layer against real SDL devices. This machine has no sound card, so the check runs on
/// SDL's null driver; SDL chooses its driver once per process, so it runs in a child of this test program.
/// </summary>
public sealed class VoiceDeviceTests
{
    private const string InChild = "ZUMBORA_TEST_SDL_CHILD";

    [Fact]
    public void On_sdls_null_devices_the_microphone_yields_a_frame_every_20_ms_and_the_speaker_takes_them()
    {
        if (Environment.GetEnvironmentVariable(InChild) == "1")
        {
            Check();
            return;
        }
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(VoiceDeviceTests).Assembly.Location);
        foreach (var a in new[] { "-method", $"{typeof(VoiceDeviceTests).FullName}.{nameof(On_sdls_null_devices_the_microphone_yields_a_frame_every_20_ms_and_the_speaker_takes_them)}", "-noLogo", "-noColor" })
            psi.ArgumentList.Add(a);
        psi.Environment[InChild] = "1";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the child test did not end");
        Assert.True(p.ExitCode == 0, $"the child test failed ({p.ExitCode}): {output.Result} {errors.Result}");
        // the filter found the test and ran it
        Assert.Contains("Total: 1, Errors: 0, Failed: 0, Skipped: 0", output.Result, StringComparison.Ordinal);
    }

    private static void Check()
    {
        Assert.Equal("dummy", SdlAudio.Driver);
        using var mic = SdlAudio.OpenMicrophone(out var noMic);
        using var speaker = SdlAudio.OpenSpeaker(out var noSpeaker);
        Assert.True(mic != null, noMic);
        Assert.True(speaker != null, noSpeaker);
        var frame = new short[VoiceWire.FrameSamples];
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            while (mic.Read(frame))
            {
                frames++;
                speaker.Play(frame);
            }
            Thread.Sleep(5);
        }
        // 48 kHz in 20 ms frames: 50 a second, give or take the device's start and a busy machine
        Assert.InRange(frames, 35, 55);
    }
}
