using Tarnwick.Content.Progress;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Startup;

namespace Tarnwick.Game.Tests.Menus;

/// <summary>
/// The real game started past its first run, straight into the menu scene, with a record and a wall clock
/// chosen by the test. The daily reward is kept out of the way unless the test asks for it.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public Runtime Rt => Game.Rt;
    public Prefs Prefs => Game.Prefs;
    public MenuHandler Menu => Toolbox.MenuHandler;
    public DateTime Now { get; set; }

    /// <param name="setup">Changes to the built-in record before it is written as the progress file.</param>
    /// <param name="rewardDue">Leave the daily reward as the record has it; otherwise it was claimed just now.</param>
    /// <param name="firstClaimDone">The first-ever offer has been made (the "FirstTimeClaim" preference is set).</param>
    /// <param name="extra">More content, after the game's own (stub buses, a stub city).</param>
    public MenuFixture(Action<Prefs>? setup = null, bool rewardDue = false, bool firstClaimDone = true, Action<Runtime>? extra = null, bool stubCity = true)
    {
        Now = Noon;
        LocalClock.Now = () => Now;
        Log.ClearTail();
        var dir = GameFixture.NewDataDir();
        var p = BuiltInRecord.Create();
        p.FirstRun = false;
        if (!rewardDue) p.LastClaimedRewardTime = Noon;
        setup?.Invoke(p);
        GameFixture.WriteFile(dir, p);
        if (firstClaimDone) new KeyValueStore(Path.Combine(dir, "preferences.txt")).SetInt(DailyReward.FirstTimeClaimKey, 1);
        Game = new GameFixture(dir, rt =>
        {
            // The menus only need a scene 2 to arrive in, not the city itself.
            if (stubCity) rt.Scenes.Register(2, "City", _ => new[] { 1f });
            extra?.Invoke(rt);
        });
        if (!Host.RunUntil(() => Game.ActiveScene == 1 && Toolbox.MenuHandler.IsAlive(), 4))
        {
            // Nothing set up here may leak into the next test.
            Dispose();
            Assert.Fail("menu scene did not load");
        }
        Host.Frame();
    }

    public T? Find<T>() where T : class => Rt.FindFirst<T>();
    public T Require<T>() where T : class => Rt.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on screen");

    public SceneObject? Page(int i) => Menu.menuList[i];

    /// <summary>Shows page <paramref name="index"/> the way the player gets there.</summary>
    public void GoTo(int index)
    {
        while (Menu.currentMenuNum < index) Menu.Show_NextUI();
        Host.Frame();
    }

    /// <summary>The text of the message pop-up on screen, or null.</summary>
    public string? PopupText => Find<PopupMsgListner>()?.msgTxt?.Value;

    /// <summary>Error lines logged so far in this test (failures caught by the engine land here).</summary>
    public static string[] Errors => Log.Tail().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public void Dispose()
    {
        Game.Dispose();
        LocalClock.Reset();
    }
}
