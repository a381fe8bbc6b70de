namespace Kestrune.Core;

/// <summary>Holder kept beside the enumerations below; it has no members.</summary>
public class Enums
{
}

/// <summary>Where an interstitial ad is requested.</summary>
public enum AdLocation
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}

/// <summary>Table kind chosen in the menu.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>Rule variant chosen in the menu.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>Room event codes.</summary>
public enum EnumPhoton
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
    SetMic = 180,
}

/// <summary>Board event codes.</summary>
public enum EnumGame
{
    DiceRoll = 50,
    PawnMove = 51,
    PawnRemove = 52,
}
