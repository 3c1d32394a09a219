using Zumbora.Engine;

namespace Zumbora;

/// <summary>One sector of the fortune wheel: its label, its weight, and what stopping on it does.</summary>
public sealed class FortuneWheelSector
{
    public Text? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    public readonly UiEvent RewardCallback = new();
}
