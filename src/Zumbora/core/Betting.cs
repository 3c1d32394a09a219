namespace Zumbora;

/// <summary>One bet tier: the kind of match, the stake and the payout in coins.</summary>
public sealed class Betting
{
    public BettingType type;
    public int betAmount;
    public int winAmount;

    public Betting() { }

    public Betting(BettingType type, int betAmount, int winAmount)
    {
        this.type = type;
        this.betAmount = betAmount;
        this.winAmount = winAmount;
    }
}
