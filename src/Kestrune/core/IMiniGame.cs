namespace Kestrune.Core;

/// <summary>How the turn logic drives the board game of a match.</summary>
public interface IMiniGame
{
    void setMyTurn();

    void setOpponentTurn();

    void CheckShot();

    void BotTurn(bool first);
}
