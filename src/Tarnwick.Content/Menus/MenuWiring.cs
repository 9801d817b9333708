/*
 * Registers templates for the pop-up menus and binds their buttons. Each factory passed to the
 * resources builds a plain layout and sends it through the matching method here, which finds or
 * adds the listener, fills its fields and returns the same root. Listener and On both respect what
 * a layout already has, so wiring a root twice adds no second listener or click handler. The
 * selection pages and the main menu use On as well, for their own buttons.
 */
using System.Numerics;
using Tarnwick.Content.Screens;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Menus;

/// <summary>
/// Gives the menu pop-ups their behaviour: each layout of the screens is built as laid out, then gets its
/// listener and its buttons bound. Registered after the screens so these templates replace the bare ones.
/// </summary>
public static class MenuWiring
{
    public static void Register(Runtime rt)
    {
        // The layout is built inside the lambda, when the template is made, and not during
        // registration.
        rt.Resources.RegisterTemplate(DailyRewardScreen.Resource, () => DailyReward(DailyRewardScreen.Build()));
        rt.Resources.RegisterTemplate(ShopScreen.Resource, () => Shop(ShopScreen.Build()));
        rt.Resources.RegisterTemplate(QuitMenuScreen.Resource, () => Quit(QuitMenuScreen.Build()));
        rt.Resources.RegisterTemplate(SureMenuScreen.Resource, () => Sure(SureMenuScreen.Build()));
        rt.Resources.RegisterTemplate(ReviewScreen.Resource, () => Review(ReviewScreen.Build()));
        rt.Resources.RegisterTemplate(SetNameScreen.Resource, () => SetName(SetNameScreen.Build()));
    }

    /// <summary>The listener already on a layout, or a new one.</summary>
    static T Listener<T>(SceneObject root) where T : Component, new() => root.GetComponent<T>() ?? root.AddComponent(new T());

    /// <summary>Binds a button unless its layout bound it already.</summary>
    internal static void On(SceneObject root, string path, Action onClick)
    {
        var b = root.Find<Button>(path);
        // A missing button is only logged, so the rest of the page still gets wired. The usual
        // cause is a path constant that no longer matches the layout.
        if (b == null) { Log.Warn($"{root.Name}: no button at {path}"); return; }
        // The first binding wins: a handler added earlier by the layout stays, and the one passed
        // here is dropped without a warning.
        if (b.OnClick.Count == 0) b.OnClick.AddListener(onClick);
    }

    public static SceneObject DailyReward(SceneObject root)
    {
        var d = Listener<DailyReward>(root);
        d.EachDayReward = DailyRewardScreen.Amounts.ToArray();
        // Boxes keep the order of the path list, and the amounts above keep theirs, so the two
        // lists must stay in step day by day.
        d.RewardBoxes = DailyRewardScreen.Boxes.Select(p => root.Child(p)).ToArray();
        d.CollectableBtn = root.Find<Button>(DailyRewardScreen.Collect);
        d.glowObj = root.Child(DailyRewardScreen.Glow);
        d.nextGiftTxt = root.Find<Text>(DailyRewardScreen.NextGift);
        // One controller shared by every daily reward pop-up, so changing it at run time would
        // affect them all.
        d.Controller = TickPop;
        On(root, DailyRewardScreen.Collect, d.CollectReward);
        On(root, DailyRewardScreen.Close, d.OnPress_Close);
        return root;
    }

    public static SceneObject Shop(SceneObject root)
    {
        var s = Listener<ShopListner>(root);
        s.goldTxt = root.Find<Text>(ShopScreen.GoldTxt);
        On(root, ShopScreen.FreeCoins, s.OnPress_FreeCoins);
        On(root, ShopScreen.Close, s.OnPress_Close);
        // The coin packs are for show in this edition: say so rather than ignore the click.
        foreach (var pack in ShopScreen.Packs)
            On(root, pack + "/Buy", () =>
            {
                MenuCommon.Play(x => x.Select);
                Toolbox.GameManager.InstantiatePopup_Message(PacksClosed);
            });
        return root;
    }

    public const string PacksClosed = "Coin packs are not on sale yet. Watch a video for free coins!";

    public static SceneObject Quit(SceneObject root)
    {
        var q = Listener<QuitGameListner>(root);
        On(root, QuitMenuScreen.Yes, q.OnPress_Yes);
        On(root, QuitMenuScreen.No, q.OnPress_No);
        return root;
    }

    public static SceneObject Sure(SceneObject root)
    {
        var s = Listener<SureListner>(root);
        On(root, SureMenuScreen.Yes, s.Press_YesButton);
        On(root, SureMenuScreen.No, s.Press_NoButton);
        return root;
    }

    public static SceneObject Review(SceneObject root)
    {
        var r = Listener<ReviewListner>(root);
        On(root, ReviewScreen.RateNow, r.onPressReview);
        On(root, ReviewScreen.Later, r.OnPress_Close);
        return root;
    }

    public static SceneObject SetName(SceneObject root)
    {
        var s = Listener<SetNameListner>(root);
        s.field = root.Find<InputField>(SetNameScreen.Field);
        s.btn = root.Find<Button>(SetNameScreen.Ok);
        // Rechecks the name on each edit. The count test plays the same part as in On, which
        // handles only buttons, and keeps a second wiring from running the check twice.
        if (s.field != null && s.field.OnValueChanged.Count == 0) s.field.OnValueChanged.AddListener(_ => s.CheckReq());
        On(root, SetNameScreen.Ok, s.Click_SetName);
        return root;
    }

    /// <summary>
    /// Built on first request and then kept, so the clip and controller are made once.
    /// </summary>
    static AnimatorController? tickPop;

    /// <summary>A collected day's tick pops in: up past full size, then settles.</summary>
    public static AnimatorController TickPop => tickPop ??= MakeTickPop();

    static AnimatorController MakeTickPop()
    {
        // Times are in seconds: from nothing at 0 to 1.3 times full size at 0.18, then back to
        // exactly 1 at 0.32. Depth stays at 1 at the peak, as the tick is flat.
        var clip = new AnimationClip("Tick Pop").Scale("", KeyInterpolation.Smooth,
            (0f, Vector3.Zero), (0.18f, new Vector3(1.3f, 1.3f, 1)), (0.32f, Vector3.One));
        var c = new AnimatorController("Tick");
        c.AddState("Pop", clip);
        return c;
    }
}
