namespace Tarnwick.Game;

/// <summary>
/// Everything the game remembers between runs. One live instance is owned by <c>DB</c>; other code
/// changes it in place. The private fields, their names and their order are the member list of the
/// progress file, so do not rename, reorder or add fields without a file migration.
/// </summary>
/// <remarks>
/// The array properties are null on a freshly constructed record (the arrays have no default
/// contents; the built-in record supplies them). A record read from a file always has
/// <see cref="GameMode"/> and <see cref="PlayerObjectBought"/>; once reconciled with the built-in
/// record (<c>ProgressMigration.Reconcile</c>) every mode this build knows has its
/// <c>LevelUnlocked</c>. Only a damaged file can leave a <c>LevelStars</c>, or a mode past those,
/// null.
/// </remarks>
public sealed class Prefs
{
    private bool gameAudio = true;
    private bool gameMusic = true;
    private bool voiceovers = true;
    private int goldCoins;
    private int highScore;
    private int difficulty;
    private int analytic_GameRunCount;
    private int lastSelectedPlayerObj;
    private int lastSelectedMode;
    private int lastSelectedLevel;
    private bool fbLoggedIn;
    private bool firstRun = true;
    private bool tutorialShowed;
    private bool appRated;
    private bool mode2Unlocked;
    private bool isSteerControl;
    private GameMode[] gameMode = null!;
    private bool[] playerObjectBought = null!;
    private DateTime firstTimeOpenTime;
    private DateTime lastNotificationFireTime;
    private DateTime lastClaimedRewardTime;
    private int rewardDay;

    /// <summary>Sound-effects setting.</summary>
    public bool GameAudio { get => gameAudio; set => gameAudio = value; }
    /// <summary>Music setting.</summary>
    public bool GameMusic { get => gameMusic; set => gameMusic = value; }
    /// <summary>Voice-over setting (stored only).</summary>
    public bool Voiceovers { get => voiceovers; set => voiceovers = value; }
    /// <summary>Coin balance.</summary>
    public int GoldCoins { get => goldCoins; set => goldCoins = value; }
    /// <summary>Stored only.</summary>
    public int HighScore { get => highScore; set => highScore = value; }
    /// <summary>Stored only.</summary>
    public int Difficulty { get => difficulty; set => difficulty = value; }
    /// <summary>Stored only.</summary>
    public int Analytic_GameRunCount { get => analytic_GameRunCount; set => analytic_GameRunCount = value; }
    /// <summary>Index of the bus to drive.</summary>
    public int LastSelectedPlayerObj { get => lastSelectedPlayerObj; set => lastSelectedPlayerObj = value; }
    /// <summary>Index into <see cref="GameMode"/> of the chosen mode.</summary>
    public int LastSelectedMode { get => lastSelectedMode; set => lastSelectedMode = value; }
    /// <summary>0-based index of the chosen level; the player sees it plus 1.</summary>
    public int LastSelectedLevel { get => lastSelectedLevel; set => lastSelectedLevel = value; }
    /// <summary>Stored only.</summary>
    public bool FbLoggedIn { get => fbLoggedIn; set => fbLoggedIn = value; }
    /// <summary>True until the first start-up has shown the consent screen.</summary>
    public bool FirstRun { get => firstRun; set => firstRun = value; }
    /// <summary>Stored only.</summary>
    public bool TutorialShowed { get => tutorialShowed; set => tutorialShowed = value; }
    /// <summary>Set when the player followed the rating prompt.</summary>
    public bool AppRated { get => appRated; set => appRated = value; }
    /// <summary>Second mode unlocked.</summary>
    public bool Mode2Unlocked { get => mode2Unlocked; set => mode2Unlocked = value; }
    /// <summary>Steering wheel (true) or arrow buttons on the HUD.</summary>
    public bool IsSteerControl { get => isSteerControl; set => isSteerControl = value; }
    /// <summary>One element per game mode, indexed by mode number.</summary>
    public GameMode[] GameMode { get => gameMode; set => gameMode = value; }
    /// <summary>One element per bus; true when owned. Its length is the number of buses.</summary>
    public bool[] PlayerObjectBought { get => playerObjectBought; set => playerObjectBought = value; }
    /// <summary>Local date and time of the first start-up.</summary>
    public DateTime FirstTimeOpenTime { get => firstTimeOpenTime; set => firstTimeOpenTime = value; }
    /// <summary>Next due time of the daily reminder clock.</summary>
    public DateTime LastNotificationFireTime { get => lastNotificationFireTime; set => lastNotificationFireTime = value; }
    /// <summary>Local date and time of the last daily-reward claim.</summary>
    public DateTime LastClaimedRewardTime { get => lastClaimedRewardTime; set => lastClaimedRewardTime = value; }
    /// <summary>Day of the seven-day reward cycle due next, 0 to 6.</summary>
    public int RewardDay { get => rewardDay; set => rewardDay = value; }

    /// <summary>A deep copy: no array or <see cref="Tarnwick.Game.GameMode"/> is shared with this record.</summary>
    public Prefs Clone()
    {
        var copy = (Prefs)MemberwiseClone();
        if (gameMode != null)
        {
            copy.gameMode = new GameMode[gameMode.Length];
            for (int i = 0; i < gameMode.Length; i++) copy.gameMode[i] = gameMode[i]?.Clone()!;
        }
        copy.playerObjectBought = (bool[])playerObjectBought?.Clone()!;
        return copy;
    }
}
