using Zumbora.Engine;

namespace Zumbora;

/// <summary>The local player's panel at the top of the waiting screen; opening it opens the waiting screen.</summary>
public sealed class SetMyData : Behaviour
{
    public Image? avatar;
    // the panel's name label; the object's own name is not read through this component
    public new Text? name;
    public ControlAvatars? controlAvatars;
    public GameObject? backButton;

    /// <summary>Shows the local player and prepares the waiting screen for a new room.</summary>
    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        if (name != null) name.text = gm.nameMy ?? "";
        if (avatar != null && gm.avatarMy != null) avatar.sprite = gm.avatarMy;
        controlAvatars?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
