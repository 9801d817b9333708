/*
 * Tests the menu's bus page: browsing, buying, confirming and the 3D preview. OnBusPage starts the
 * menu with a chosen record and clicks Play, so a test begins with the page open. The page keeps
 * the browsed bus in curIndex, while the confirmed one is LastSelectedPlayerObj in the record; the
 * two may differ until the page's own Play button is pressed. Tests click buttons by path, then
 * compare the page's fields, the record and the bus standing at the spawn point.
 */
using System.Numerics;
using Tarnwick.Content.Buses;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Menus;

public class BusSelectionTests
{
    const string Page = "BusSelection/";

    /// <summary>
    /// Opens the bus page, menu index 1, from the main menu. setup edits the record before it is
    /// written to the progress file, and extra registers content after the game's own, so it can
    /// replace a bus. The caller disposes the fixture.
    /// </summary>
    static MenuFixture OnBusPage(Action<Prefs>? setup = null, Action<Runtime>? extra = null)
    {
        var m = new MenuFixture(setup, extra: extra);
        m.Host.Click("Play");
        Assert.Equal(1, m.Menu.currentMenuNum);
        return m;
    }

    static PlayerObjSelectionListner Screen(MenuFixture m) => m.Require<PlayerObjSelectionListner>();
    /// <summary>
    /// Expected names and prices come from the bus's own data, so the tests keep holding when a
    /// price is changed.
    /// </summary>
    static PlayerObjData Data(int i) => Resources.Load<PlayerObjData>(PlayerObjSelectionListner.DataPath(i))!;

    /// <summary>The bus standing on the turntable now (the one being replaced goes at the end of the frame).</summary>
    static SceneObject? Shown(MenuFixture m) => Screen(m).objSpawnPoint!.Children.Select(c => c.Owner).LastOrDefault(o => !o.IsDestroyed);

    /// <summary>
    /// With five buses, Prev from 0 wraps to 4 and Next from 4 wraps to 0; the other two rows are
    /// plain steps.
    /// </summary>
    [Theory]
    [InlineData(0, "Prev", 4)]
    [InlineData(4, "Next", 0)]
    [InlineData(2, "Next", 3)]
    [InlineData(2, "Prev", 1)]
    public void Browsing_wraps_both_ways_and_selects_nothing(int from, string button, int expected)
    {
        using var m = OnBusPage(p => p.LastSelectedPlayerObj = from);
        var s = Screen(m);
        Assert.Equal(BusContent.Count, s.BusCount);
        Assert.Equal(from, s.curIndex);
        m.Host.Click(Page + "Stage/" + button);
        // The replaced bus is destroyed at the end of a frame; without this frame the spawn point
        // could still hold two children.
        m.Host.Frame();
        Assert.Equal(expected, s.curIndex);
        Assert.Equal(Data(expected).name, s.nameTxt!.Value);
        Assert.Equal(expected, Shown(m)!.GetComponent<BusRig>()!.Index);
        Assert.Single(s.objSpawnPoint!.Children);
        // Browsing moves curIndex only; the record keeps the bus that was confirmed.
        Assert.Equal(from, m.Prefs.LastSelectedPlayerObj);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_takes_the_exact_price_and_one_coin_short_changes_nothing(int spare, bool buys)
    {
        // Read before the fixture exists, because the setup callback needs it to write the
        // starting balance. A spare of 0 leaves 0 coins after buying, while -1 starts one short
        // and must keep price - 1.
        int price = Data(1).price;
        using var m = OnBusPage(p => p.GoldCoins = price + spare);
        var s = Screen(m);
        m.Host.Click(Page + "Stage/Next");
        // A bus not owned shows its price and the unlock button in place of Play.
        Assert.True(s.unlockBtn!.ActiveSelf && s.priceObj!.ActiveSelf && !s.playBtn!.ActiveSelf);
        Assert.Equal(price.ToString(), s.priceCostTxt!.Value);

        m.Host.Click("Buy");
        Assert.Equal(buys ? PlayerObjSelectionListner.Unlocked : PlayerObjSelectionListner.NotEnoughMoney, m.PopupText);
        Assert.Equal(buys ? 0 : price - 1, m.Prefs.GoldCoins);
        Assert.Equal(m.Prefs.GoldCoins.ToString(), s.goldTxt!.Value);
        Assert.Equal(buys, m.Prefs.PlayerObjectBought[1]);
        Assert.Equal(buys, s.playBtn!.ActiveSelf);
        Assert.Equal(!buys, s.unlockBtn!.ActiveSelf);
        Assert.Equal(0, m.Prefs.LastSelectedPlayerObj);   // bought is not chosen

        m.Host.Click("OK");
        // Without the purchase the Play button stays hidden, so there is no choice to confirm.
        if (!buys) return;
        m.Host.Click(Page + "Info/Play");
        // Only now is the bought bus written as the selection, and the menu moves on to page 2.
        Assert.Equal(1, m.Prefs.LastSelectedPlayerObj);
        Assert.Equal(2, m.Menu.currentMenuNum);
    }

    [Fact]
    public void Coming_back_shows_the_confirmed_bus_not_the_last_browsed()
    {
        using var m = OnBusPage(p => p.LastSelectedPlayerObj = 0);
        var s = Screen(m);
        m.Host.Click(Page + "Stage/Next");
        m.Host.Click(Page + "Stage/Next");
        Assert.Equal(2, s.curIndex);
        m.Host.Click(Page + "TopBar/Back");
        Assert.Equal(0, m.Menu.currentMenuNum);
        // The stage is switched off together with the page, so it does not stay active behind the
        // main menu.
        Assert.False(s.environmentObj!.ActiveSelf);
        m.Host.Click("Play");
        m.Host.Frame();
        // Opening the page again takes the index from the record, dropping the browsed 2.
        Assert.Equal(0, s.curIndex);
        Assert.Equal(Data(0).name, s.nameTxt!.Value);
        Assert.Equal(0, Shown(m)!.GetComponent<BusRig>()!.Index);
        Assert.Single(s.objSpawnPoint!.Children);
    }

    [Fact]
    public void An_older_record_with_fewer_buses_still_shows_and_sells_them_all()
    {
        // The record lists two buses although the game has five, as a save from before the others
        // were added would.
        using var m = OnBusPage(p => { p.PlayerObjectBought = [true, false]; p.GoldCoins = 100_000; });
        var s = Screen(m);
        Assert.Equal(BusContent.Count, s.BusCount);
        m.Host.Click(Page + "Stage/Prev");
        Assert.Equal(BusContent.Count - 1, s.curIndex);
        Assert.True(s.unlockBtn!.ActiveSelf);   // past the record's list: not owned
        m.Host.Click("Buy");
        // Buying index 4 grows the list to the full count: the existing entries are kept, the gap
        // at 2 and 3 is filled with false, and 4 becomes true.
        Assert.Equal(BusContent.Count, m.Prefs.PlayerObjectBought.Length);
        Assert.Equal([true, false, false, false, true], m.Prefs.PlayerObjectBought);
        Assert.Equal(100_000 - Data(BusContent.Count - 1).price, m.Prefs.GoldCoins);
        m.Host.Click("OK");
        m.Host.Click(Page + "Info/Play");
        Assert.Equal(BusContent.Count - 1, m.Prefs.LastSelectedPlayerObj);
        // An index past the short list would throw, and the engine catches such failures and logs
        // them, so the error log has to be checked as well.
        Assert.Empty(MenuFixture.Errors);
    }

    [Fact]
    public void The_preview_is_a_lit_turning_stage_drawn_into_the_screens_picture()
    {
        using var m = OnBusPage();
        var s = Screen(m);
        var stage = s.environmentObj!;
        Assert.True(stage.ActiveInHierarchy);
        // The stage's own camera, not the bus's mirrors (switched off in the showroom).
        var cam = Assert.Single(stage.GetComponentsInChildren<Camera>(), c => c.Enabled);
        // The page's picture and the stage camera must share one texture, or the player would not
        // see what the camera draws.
        Assert.Same(cam.TargetTexture, m.Host.Require<RawImage>(Page + "Stage/Preview").RenderTexture);
        Assert.Contains(cam, m.Rt.Render.Cameras);
        Assert.Contains(m.Rt.Render.Lights, l => l.Kind == LightKind.Directional && l.SceneObject.ActiveInHierarchy);

        var bus = Shown(m)!;
        var body = bus.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(body);
        // Parts without a mesh or switched off are skipped, since they draw nothing.
        Assert.All(body.Where(r => r.Mesh != null && r.SceneObject.ActiveInHierarchy), r => Assert.True(cam.CanSee(r.WorldBounds)));
        // The whole bus fits in the picture.
        var vp = cam.WorldToViewportPoint(bus.Transform.Position + new Vector3(0, 1.5f, 0));
        // Viewport coordinates run from 0 to 1 across the picture, so this range keeps the bus
        // near its centre.
        Assert.InRange(vp.X, 0.3f, 0.7f);
        Assert.InRange(vp.Y, 0.3f, 0.7f);

        var turn = s.rotateObj!;
        var before = turn.Rotation;
        var standing = bus.Transform.LocalPosition;
        m.Host.RunSeconds(1);
        // It turns with the table and stays on it.
        Assert.True(Vector3.Distance(standing, bus.Transform.LocalPosition) < 0.01f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9945 gives 2 × 6 = 12 degrees. Abs is needed because q and -q are the same rotation,
        // and the clamp keeps rounding above 1 from turning Acos into NaN.
        float degrees = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, turn.Rotation)), 0, 1)) / MathUtil.Deg2Rad;
        Assert.InRange(degrees, 8, 20);
        // The bus hangs under the spawn point, which hangs under the turntable; that chain is what
        // carries the bus round.
        Assert.Same(turn, bus.Transform.Parent!.Parent);

        m.Host.Click(Page + "TopBar/Back");
        Assert.False(stage.ActiveInHierarchy);
        // A hidden stage must also leave the renderer's camera list, or it would go on being drawn
        // unseen.
        Assert.DoesNotContain(cam, m.Rt.Render.Cameras);
    }

    [Fact]
    public void A_missing_bus_shows_nothing_and_logs_a_line()
    {
        // Puts a string where the prefab of bus 1 is expected, so loading it yields no bus.
        using var m = OnBusPage(extra: rt => rt.Resources.Register(PlayerObjSelectionListner.BusPath(1), "not a bus"));
        var s = Screen(m);
        m.Host.Click(Page + "Stage/Next");
        m.Host.Frame();
        Assert.Null(Shown(m));
        // The name comes from the bus's data, which is still there, so it shows although the stage
        // is empty.
        Assert.Equal(Data(1).name, s.nameTxt!.Value);
        Assert.True(Log.Contains("no bus to preview at Prefabs/PlayerObj/1"));
        m.Host.Click(Page + "Stage/Next");
        m.Host.Frame();
        // One missing bus does not break the page: the next one appears as usual.
        Assert.NotNull(Shown(m));
    }
}
