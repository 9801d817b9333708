using Tarnwick.Content;
using Tarnwick.Content.Progress;
using Tarnwick.Content.Screens;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Game.Progress;

namespace Tarnwick.EndToEnd.Tests;

/// <summary>A new player's first session, clicked through the screens from start-up into the city.</summary>
public sealed class NewPlayerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-e2e-" + Guid.NewGuid().ToString("N"));

    public NewPlayerTests()
    {
        Directory.CreateDirectory(dir);
        Log.ToConsole = false;
        Log.ClearTail();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static void Step(HeadlessHost host, string label, Func<bool> reached, float seconds = 3)
    {
        host.Click(label);
        Assert.True(host.RunUntil(reached, seconds), $"after clicking '{label}'");
    }

    [Fact]
    public void First_start_to_the_city_with_a_bought_bus()
    {
        using var host = new HeadlessHost(GameContent.Register, dir);
        var rt = host.Runtime;
        // A first start as shipped, only with enough coins saved up for the second bus.
        int price = rt.Resources.Load<PlayerObjData>(PlayerObjSelectionListner.DataPath(1))!.price;
        var start = BuiltInRecord.Create();
        start.GoldCoins = price;
        File.WriteAllBytes(Path.Combine(dir, "file"), ProgressCodec.Write(start));
        rt.Scenes.Load(0);
        int Scene() => rt.Scenes.ActiveScene.BuildIndex;
        Prefs P() => Toolbox.DB.prefs;

        Assert.True(host.RunUntil(() => host.Find("Agree") != null, 3), "no consent screen");
        Step(host, "Agree", () => Scene() == 1 && rt.FindFirst<DailyReward>() != null);

        // The first daily gift is offered at once.
        int day0 = DailyRewardScreen.Amounts[0];
        Step(host, "Collect", () => P().GoldCoins == price + day0);
        Step(host, "Daily Reward/Panel/Close", () => rt.FindFirst<DailyReward>() == null);

        Step(host, "Play", () => host.Find("Buy") != null || host.Find("BusSelection/Info/Play") != null);
        Step(host, "BusSelection/Stage/Next", () => host.Find("Buy") != null);
        Step(host, "Buy", () => host.Find("OK") != null);
        Assert.Equal(PlayerObjSelectionListner.Unlocked, rt.FindFirst<PopupMsgListner>()!.msgTxt!.Value);
        Step(host, "OK", () => rt.FindFirst<PopupMsgListner>() == null);
        Step(host, "Play", () => host.Find("City Routes") != null);
        Step(host, "City Routes", () => host.Find("LevelSelection/Grid/Level1") != null);
        // The menus ran clean; what the city logs while it builds is the city's business.
        Assert.DoesNotContain(Log.Tail(), l => l.Level == LogLevel.Error);
        Step(host, "1", () => Scene() == 2, 30);
        host.RunSeconds(1);

        Assert.True(ProgressCodec.TryRead(File.ReadAllBytes(Path.Combine(dir, "file")), out var saved, out var err), err);
        Assert.False(saved!.FirstRun);
        Assert.True(saved.PlayerObjectBought[1]);
        Assert.Equal(1, saved.LastSelectedPlayerObj);
        Assert.Equal(0, saved.LastSelectedMode);
        Assert.Equal(0, saved.LastSelectedLevel);
        Assert.Equal(day0, saved.GoldCoins);
        Assert.Equal(1, saved.RewardDay);
        Assert.Equal(1, new KeyValueStore(Path.Combine(dir, "preferences.txt")).GetInt(DailyReward.FirstTimeClaimKey));
    }
}
