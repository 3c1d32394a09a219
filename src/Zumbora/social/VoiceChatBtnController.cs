using Zumbora.Engine;

namespace Zumbora;

/// <summary>Opens and closes the voice panel.</summary>
public sealed class VoiceChatBtnController : Behaviour
{
    public GameObject? go;

    public void VoiceChatPnl_On() => go?.SetActive(true);

    public void VoiceChatPnl_Off() => go?.SetActive(false);

    /// <summary>The voice button: the panel opens, or closes when it is open.</summary>
    public void Toggle()
    {
        if (go is { activeSelf: true }) VoiceChatPnl_Off();
        else VoiceChatPnl_On();
    }
}
