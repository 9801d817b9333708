using Tarnwick.Content.Driving;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Startup;
using Tarnwick.Services;

namespace Tarnwick.Game.Tests.Level;

/// <summary>
/// The whole game started headless, past the consent card to the menu, then into a level of a mode with a bus,
/// as the level buttons start one. Once the bus stands at its spawn point the ride briefing is closed, so the
/// level is as the player gets it.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public readonly GameFixture Game;
    public HeadlessHost Host => Game.Host;
    public Runtime Rt => Game.Rt;
    public Prefs Prefs => Game.Prefs;

    public LevelFixture(int mode = 0, int level = 0, int bus = 0, bool startRide = true, bool enter = true)
    {
        Game = new GameFixture();
        ToMenu(Game);
        if (enter) Enter(mode, level, bus, startRide);
    }

    public static void ToMenu(GameFixture g)
    {
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Agree") != null || g.ActiveScene == 1, 5), "no consent card or menu");
        if (g.ActiveScene != 1) g.Host.Click("Agree");
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 5), "the menu did not load");
    }

    public void Enter(int mode, int level, int bus, bool startRide = true)
    {
        Prefs.LastSelectedMode = mode;
        Prefs.LastSelectedLevel = level;
        Prefs.LastSelectedPlayerObj = bus;
        Toolbox.GameManager.LoadScene(2, false, 0);
        WaitForLevel(startRide);
    }

    /// <summary>Runs until the level's bus is at its spawn point and the briefing is up with nothing over it, then
    /// closes it. An ad card on the way (leaving a result screen shows one) is closed as a player closes it.</summary>
    public void WaitForLevel(bool startRide = true)
    {
        Assert.True(Host.RunUntil(() =>
        {
            CloseAdCard();
            return Game.ActiveScene == 2 && Hud.IsAlive() && VehicleHandler.Instance.IsAlive() && Host.Find("Start Ride") != null
                && Rt.FindFirst<Loading>() == null && AdsManager.instance?.Presenter?.Card == null;
        }, 30), "the level did not start");
        if (!startRide) return;
        Host.Click("Start Ride");
        Assert.True(Host.RunUntil(() => Host.Find("Start Ride") == null && !VehicleHandler.Instance!.IsLocked, 5), "the briefing did not close");
    }

    /// <summary>True when an ad card was up and has been closed.</summary>
    public bool CloseAdCard()
    {
        var card = AdsManager.instance?.Presenter?.Card;
        if (card == null) return false;
        card.Close();
        return true;
    }

    public HUDListner Hud => Toolbox.HUDListner;
    public GameplayScript Gameplay => Toolbox.GameplayScript;
    public VehicleController Bus => VehicleHandler.Instance!.GetComponent<VehicleController>()!;
    public T Widget<T>(string hudPath) where T : Component =>
        Hud.Transform.Find(hudPath)?.Owner.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {hudPath}");

    public int Count<T>() where T : Component
    {
        int n = 0;
        foreach (var _ in Rt.FindAll<T>()) n++;
        return n;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Game.Dispose();
    }
}
