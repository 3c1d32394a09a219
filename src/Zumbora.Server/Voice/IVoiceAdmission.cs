namespace Zumbora.Server.Voice;

public enum VoiceAdmit
{
    /// <summary>No room has that name: a free channel anyone signed in may use.</summary>
    Free,
    /// <summary>A room has that name and the user plays in it now.</summary>
    Player,
    /// <summary>A room has that name and the user is not one of its players.</summary>
    Refused,
}

/// <summary>Who may be in a voice channel; the relay asks before it adds a member, and again while a room's player stays.</summary>
public interface IVoiceAdmission
{
    ValueTask<VoiceAdmit> AdmitAsync(string userId, string channel);
}

/// <summary>Every signed-in user may join every channel (a relay without a room service beside it).</summary>
public sealed class OpenVoiceAdmission : IVoiceAdmission
{
    public ValueTask<VoiceAdmit> AdmitAsync(string userId, string channel) => ValueTask.FromResult(VoiceAdmit.Free);
}
