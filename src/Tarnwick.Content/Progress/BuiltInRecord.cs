using Tarnwick.Game;

namespace Tarnwick.Content.Progress;

/// <summary>The record a new player starts from: two modes of 21 levels, five buses, the first of each open.</summary>
public static class BuiltInRecord
{
    public const int Modes = 2;
    public const int LevelsPerMode = Levels.LevelTable.LevelCount;
    public const int Buses = 5;
    public const int StartingCoins = 500;

    public static Prefs Create()
    {
        var p = new Prefs
        {
            GoldCoins = StartingCoins,
            GameMode = new GameMode[Modes],
            PlayerObjectBought = new bool[Buses],
        };
        for (int m = 0; m < Modes; m++)
        {
            var mode = new GameMode { LevelUnlocked = new bool[LevelsPerMode], LevelStars = new int[LevelsPerMode] };
            mode.LevelUnlocked[0] = true;
            p.GameMode[m] = mode;
        }
        p.PlayerObjectBought[0] = true;
        return p;
    }
}
