namespace Tarnwick.Game;

/// <summary>
/// The per-mode part of the saved progress: which levels of the mode are unlocked and the stars
/// earned on each. The field names and their order are the member names in the progress file.
/// </summary>
public sealed class GameMode
{
    private bool[] levelUnlocked = null!;
    private int[] levelStars = null!;

    /// <summary>One element per level of the mode; true when the level may be played. Null only on a freshly constructed record.</summary>
    public bool[] LevelUnlocked { get => levelUnlocked; set => levelUnlocked = value; }

    /// <summary>One element per level; stars earned. Null only on a freshly constructed record.</summary>
    public int[] LevelStars { get => levelStars; set => levelStars = value; }

    /// <summary>
    /// Index of the last level of the unlocked prefix: the first locked level's index minus 1,
    /// or the last index when every level is unlocked; −1 when the first level is locked.
    /// </summary>
    public int GetLastUnlockedLevel()
    {
        if (levelUnlocked == null) return -1;
        for (int i = 0; i < levelUnlocked.Length; i++)
            if (!levelUnlocked[i]) return i - 1;
        return levelUnlocked.Length - 1;
    }

    /// <summary>A copy that shares no array with this one.</summary>
    public GameMode Clone() => new()
    {
        levelUnlocked = (bool[])levelUnlocked?.Clone()!,
        levelStars = (int[])levelStars?.Clone()!,
    };
}
