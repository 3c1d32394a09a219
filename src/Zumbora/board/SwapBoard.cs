using Zumbora.Engine;

namespace Zumbora;

/// <summary>Switches the board picture between two looks; starts from the first each time it is shown.</summary>
public sealed class SwapBoard : Behaviour
{
    public Image? image;
    public Picture? zero;
    public Picture? one;
    public int x;

    protected override void OnEnable()
    {
        x = 0;
        if (image != null) image.sprite = zero;
    }

    public void Swap()
    {
        if (image == null) return;
        if (x == 0) { image.sprite = one; x = 1; }
        else { image.sprite = zero; x = 0; }
    }
}
