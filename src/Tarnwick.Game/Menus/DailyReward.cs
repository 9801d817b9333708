using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// The seven-day gift calendar. A day is due 24 hours after the last claim; only a claim moves the cycle on,
/// and after day 6 it starts again at day 0.
/// </summary>
public sealed class DailyReward : Component
{
    public const int Days = 7;
    public const string FirstTimeClaimKey = "FirstTimeClaim";
    public const float ShineDuration = 2.7f;
    public const int AmountChild = 2, TickChild = 3;
    public static readonly TimeSpan Interval = TimeSpan.FromHours(24);

    public int[] EachDayReward = new int[Days];
    /// <summary>One box per day; child 2 holds the amount text, child 3 the claimed tick.</summary>
    public SceneObject?[] RewardBoxes = [];
    public Button? CollectableBtn;
    public SceneObject? claimedTick;
    public SceneObject? glowObj;
    /// <summary>Shown while nothing is due: "Next gift in 5 h 12 m".</summary>
    public Text? nextGiftTxt;
    int shownMinutes = -1;
    /// <summary>Played on a day's tick when it is collected.</summary>
    public AnimatorController? Controller;
    public DateTime lastRewardTime;
    public int currentDay;
    public int reward;

    static readonly string[] RewardLines =
    [
        "You have been rewarded 10 coins", "You have been rewarded 20 coins", "You have been rewarded 30 coins",
        "You have been rewarded 40 coins", "You have been rewarded 50 coins", "You have been rewarded 60 coins",
        "You have been rewarded 70 coins",
    ];

    /// <summary>True once a full day has passed since <paramref name="last"/>. Subtracting cannot overflow as adding a day to a late date could.</summary>
    public static bool IsDue(DateTime last, DateTime now) => now - last >= Interval;

    protected override void OnEnable()
    {
        if (MenuCommon.Prefs is not { } prefs) return;
        lastRewardTime = prefs.LastClaimedRewardTime;
        currentDay = prefs.RewardDay;
        if (currentDay < 0 || currentDay >= Days)
        {
            // A damaged record must not index past the seven boxes; the cycle starts over.
            Log.Warn($"reward day {currentDay} is outside the cycle; starting again at day 0");
            currentDay = 0;
            prefs.RewardDay = 0;
        }
        CheckRewardEligibilty();
        AssignEverything();
        shownMinutes = -1;
        ShowNextGift();
    }

    protected override void OnUpdate() => ShowNextGift();

    /// <summary>"Next gift in 5 h 12 m" while the button is spent, counting down; the offer opens when it is due.</summary>
    void ShowNextGift()
    {
        if (nextGiftTxt == null) return;
        bool waiting = CollectableBtn != null && !CollectableBtn.Interactable;
        if (!waiting)
        {
            if (nextGiftTxt.SceneObject.ActiveSelf) nextGiftTxt.SceneObject.SetActive(false);
            shownMinutes = -1;
            return;
        }
        var now = LocalClock.Read();
        if (IsDue(lastRewardTime, now))
        {
            CheckRewardEligibilty();
            if (CollectableBtn is { Interactable: true }) { nextGiftTxt.SceneObject.SetActive(false); shownMinutes = -1; }
            return;
        }
        int minutes = MinutesUntilNext(lastRewardTime, now);
        if (minutes == shownMinutes) return;
        shownMinutes = minutes;
        nextGiftTxt.Value = NextGiftText(minutes);
        nextGiftTxt.SceneObject.SetActive(true);
    }

    /// <summary>Whole minutes until the next gift, rounded up so a wait never reads as none.</summary>
    public static int MinutesUntilNext(DateTime last, DateTime now)
    {
        var left = last + Interval - now;
        if (left <= TimeSpan.Zero) return 0;
        return (int)Math.Min(int.MaxValue, Math.Ceiling(left.TotalMinutes));
    }

    public static string NextGiftText(int minutes) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Next gift in {minutes / 60} h {minutes % 60} m");

    public void CheckRewardEligibilty()
    {
        if (MenuCommon.Prefs is not { } prefs) return;
        if (Box(currentDay) is { } box)
        {
            var shine = Shine.On(box);
            shine.Loop = true;
            shine.Duration = ShineDuration;
            shine.Play();
        }

        var store = Runtime.Platform.Store;
        var now = LocalClock.Read();
        if (currentDay == 0 && store.GetInt(FirstTimeClaimKey) == 0)
        {
            prefs.LastClaimedRewardTime = now;
            prefs.RewardDay = 0;
            reward = Amount(0);
            store.SetInt(FirstTimeClaimKey, 1);
            SetCollectable(true);
            Log.Info("First Time Reward: You have been rewarded 10 coins");
            return;
        }
        if (currentDay > 6) return;
        if (!IsDue(lastRewardTime, now)) return;
        reward = Amount(currentDay);
        Log.Info(RewardLines[currentDay]);
        SetCollectable(true);
    }

    void AssignEverything()
    {
        for (int i = 0; i < RewardBoxes.Length; i++)
        {
            if (Child(i, AmountChild)?.GetComponentInChildren<Text>(true) is { } txt)
                txt.Value = Amount(i).ToString(System.Globalization.CultureInfo.InvariantCulture) + " Coins";
            // Hidden as well as shown, so a new cycle shows no ticks.
            Child(i, TickChild)?.SetActive(i < currentDay);
        }
        var box = Box(currentDay);
        if (glowObj != null && box != null)
        {
            glowObj.Transform.SetParent(box.Transform, false);
            if (glowObj.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
                rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            }
            glowObj.SetActive(true);
        }
    }

    public void CollectReward()
    {
        if (MenuCommon.Prefs is not { } prefs) return;
        // Paid once per offer, whoever calls.
        if (CollectableBtn != null && !CollectableBtn.Interactable) return;
        SetCollectable(false);
        prefs.GoldCoins = MenuCommon.AddCoins(prefs.GoldCoins, reward);
        MenuCommon.Play(s => s.CollectReward);
        Log.Info("Gold Collected");
        Toolbox.GameManager.Instantiate_CoinsEffect();

        glowObj?.SetActive(false);
        if (Child(currentDay, TickChild) is { } tick)
        {
            var anim = tick.GetComponent<Animator>() ?? tick.AddComponent(new Animator());
            if (Controller != null) anim.Controller = Controller;
            tick.SetActive(true);
        }
        Box(currentDay)?.GetComponent<Shine>()?.Stop();
        if (Toolbox.MenuHandler.IsAlive()) Toolbox.MenuHandler.MainMenu?.UpdateTxt();

        currentDay = currentDay < 6 ? currentDay + 1 : 0;
        prefs.LastClaimedRewardTime = LocalClock.Read();
        lastRewardTime = prefs.LastClaimedRewardTime;
        prefs.RewardDay = currentDay;
        // The gift and its claim together: on disk now, so a crash neither takes it back nor pays it twice.
        Toolbox.DB.Save_Binary_Prefs();
        shownMinutes = -1;
        ShowNextGift();
    }

    public void OnPress_Close()
    {
        MenuCommon.Play(s => s.buttonPressNo);
        Destroy(SceneObject);
    }

    int Amount(int day) => day >= 0 && day < EachDayReward.Length ? EachDayReward[day] : 0;

    SceneObject? Box(int day) => day >= 0 && day < RewardBoxes.Length ? RewardBoxes[day] : null;

    SceneObject? Child(int day, int index)
    {
        var box = Box(day);
        return box != null && index < box.Transform.ChildCount ? box.Transform.GetChild(index).Owner : null;
    }

    void SetCollectable(bool on)
    {
        if (CollectableBtn != null) CollectableBtn.Interactable = on;
    }
}

/// <summary>A reward picture: one of its sprites, never the last, at the picture's native size.</summary>
public sealed class RewardListner : Component
{
    public Sprite[] rewardImages = [];
    public Image? img;

    protected override void OnStart()
    {
        if (img == null) return;
        img.SetNativeSize();
        if (rewardImages.Length == 0) return;
        int k = Runtime.Random.Range(0, Math.Max(1, rewardImages.Length - 1));
        img.Sprite = rewardImages[k];
    }
}
