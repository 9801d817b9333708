namespace Tarnwick.Game;

/// <summary>Settings asset of one level, at "Prefabs/LevelsScriptables/" + level index.</summary>
public sealed class LevelData
{
    /// <summary>Offset of the level's city from build scene 2.</summary>
    public int gameSceneIndex;
}
