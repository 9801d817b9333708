/*
 * Data-only types with private fields and no accessors: BinaryFormatter stores each field under
 * its name, so renaming one changes the written form.
 */
using System;

// The older build's classes: global namespace, the same private fields in the same order.
[Serializable]
public class Prefs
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
    /// <summary>
    /// This initializer, like the others here, runs for new Prefs() but not on deserialization,
    /// which fills an object made without calling a constructor.
    /// </summary>
    private bool firstRun = true;
    private bool tutorialShowed;
    private bool appRated;
    private bool mode2Unlocked;
    private bool isSteerControl;
    /// <summary>
    /// Null on a new instance, since nothing here fills it.
    /// </summary>
    private GameMode[]? gameMode;
    private bool[]? playerObjectBought;
    private DateTime firstTimeOpenTime;
    private DateTime lastNotificationFireTime;
    private DateTime lastClaimedRewardTime;
    private int rewardDay;
}

[Serializable]
public class GameMode
{
    private bool[]? levelUnlocked;
    private int[]? levelStars;
}
