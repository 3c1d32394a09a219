namespace Zumbora;

/// <summary>The board as the match screen drives it.</summary>
public interface IMiniGame
{
    void setMyTurn();
    void setOpponentTurn();
    void CheckShot();
    void BotTurn(bool first);
}
