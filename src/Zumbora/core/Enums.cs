namespace Zumbora;

// The integer values are stored and sent as they are; never renumber.

public enum MyGameType { TwoPlayer = 0, FourPlayer = 1, Private = 2 }

public enum MyGameMode { Classic = 0, Master = 1, Quick = 2 }

/// <summary>The order of the four colours everywhere: colour choice, pawn pictures, trail effects.</summary>
public enum MyPawnColor { Blue = 0, Red = 1, Green = 2, Yellow = 3 }

/// <summary>Room event codes of the board.</summary>
public enum EnumGame : byte { DiceRoll = 50, PawnMove = 51, PawnRemove = 52 }

/// <summary>Room event codes of the match flow.</summary>
public enum EnumRoom : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    /// <summary>A player back in its match plays its seat again from the turn it names (content: that turn).</summary>
    SeatBack = 180,
}

public enum BettingType { TwoPlayer = 0, FourPlayer = 1 }
