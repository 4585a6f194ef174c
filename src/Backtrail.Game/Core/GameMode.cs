/*
 * Classifies the chosen game on two axes, both None after GameState.Clear.
 */
namespace Backtrail.Game;

public enum GameMode
{
    None = 0,
    Multiplayer = 1,
    SinglePlayer = 2,
}

public enum GameType
{
    None = 0,
    FreeRoam = 1,
    CaptureTheFlag = 2,
    TrailRace = 3,
}
