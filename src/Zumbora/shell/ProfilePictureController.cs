using Zumbora.Engine;

namespace Zumbora;

/// <summary>One avatar button of the profile editor: the picture and the border that marks the selection.</summary>
public sealed class ProfilePictureController : Behaviour
{
    public Image? picture;
    public Image? frame;
    public Button? button;

    public static readonly Color Selected = MenuKit.Green;
    public static readonly Color Unselected = Color.white;
}
