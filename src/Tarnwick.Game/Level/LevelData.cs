namespace Tarnwick.Game;

/// <summary>Settings asset of one level, at "Prefabs/LevelsScriptables/" + level index.</summary>
public sealed class LevelData
{
    /// <summary>Penalties that fail the level.</summary>
    public int allowedPanelties = 5;
    public bool isRaining;
    public bool isNight;
    public bool Showtutorial;
    /// <summary>Offset of the level's city from build scene 2.</summary>
    public int gameSceneIndex;
}
