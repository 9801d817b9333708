using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Levels;

/// <summary>Level settings assets, one per selectable level index.</summary>
public static class LevelContent
{
    public const int LevelCount = 21;

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < LevelCount; i++)
        {
            int level = i;
            rt.Resources.Register(Constants.PrefabFolderPath + Constants.LevelsScriptablesFolderPath + level, () => new LevelData { gameSceneIndex = 0 });
        }
    }
}
