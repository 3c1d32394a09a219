namespace Zumbora.Server.Voice;

/// <summary>Who may join a voice channel; the relay asks before it adds a member.</summary>
public interface IVoiceAdmission
{
    /// <summary>True when <paramref name="userId"/> may join the channel named <paramref name="channel"/>.</summary>
    ValueTask<bool> MayJoinAsync(string userId, string channel);
}

/// <summary>Every signed-in user may join every channel (a relay without a room service beside it).</summary>
public sealed class OpenVoiceAdmission : IVoiceAdmission
{
    public ValueTask<bool> MayJoinAsync(string userId, string channel) => ValueTask.FromResult(true);
}
