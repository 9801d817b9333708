/*
 * Turns the bare pause, level-complete and level-fail screens into working ones. Register gives
 * the resources a build function per screen; each builds the screen, then passes its root to
 * Pause, Complete or Fail, which puts a listener component on it, fills the listener's fields
 * where it has any to fill, and binds the buttons to its methods. Pause also adds a side panel
 * listing the key bindings, whose KeysTable component rewrites its text when the version number of
 * the control settings changes.
 */
using Tarnwick.Content.Driving;
using Tarnwick.Content.Menus;
using Tarnwick.Content.Screens;
using Tarnwick.Content.UI;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Levels;

/// <summary>Gives the level's result and pause screens their listeners and binds their buttons.</summary>
public static class LevelWiring
{
    public static void Register(Runtime rt)
    {
        rt.Resources.RegisterTemplate(PauseScreen.Resource, () => Pause(PauseScreen.Build()));
        rt.Resources.RegisterTemplate(LevelCompleteScreen.Resource, () => Complete(LevelCompleteScreen.Build()));
        rt.Resources.RegisterTemplate(LevelFailScreen.Resource, () => Fail(LevelFailScreen.Build()));
    }

    /// <summary>
    /// Reuses a listener already on the root, so the fields and buttons set up by the caller go to
    /// that one and a second is not added.
    /// </summary>
    static T Listener<T>(SceneObject root) where T : Component, new() => root.GetComponent<T>() ?? root.AddComponent(new T());

    public static SceneObject Pause(SceneObject root)
    {
        var p = Listener<PauseListner>(root);
        MenuWiring.On(root, PauseScreen.Resume, p.Press_Play);
        MenuWiring.On(root, PauseScreen.Restart, p.Press_Restart);
        MenuWiring.On(root, PauseScreen.Home, p.Press_Home);
        MenuWiring.On(root, PauseScreen.Settings, () =>
        {
            // The sound and the settings menu are both reached through Toolbox, so the button does
            // nothing until its services are ready.
            if (!Toolbox.IsReady) return;
            Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
            Toolbox.GameManager.Instantiate_SettingsMenu();
        });
        KeysPanel(root);
        return root;
    }

    /// <summary>The keyboard and gamepad table beside the pause menu: the bindings in force, and the way to change them.</summary>
    static void KeysPanel(SceneObject root)
    {
        var panel = Kit.Panel(root, "Keys", At.Pin(1, 0.5f, 330, 660, -10, 0), PanelStyle.Window).SceneObject;
        Kit.Label(panel, "Title", "Keys", At.Band(0, 40, 14), FontSizes.Body, TextAlign.Center, Palette.Accent, bold: true);
        var settings = ControlSettings.For(root.Runtime);
        var b = settings.Bindings;
        // Rows share 500 units of height and are at most 26 high: 10 rows get 26 each, 25 rows get
        // 20 each. An empty table counts as one row, which gives 26.
        float y = 58, h = MathF.Min(26f, 500f / Math.Max(1, b.Count));
        // Texts has one slot per binding and is indexed by binding row, so slot r must hold the
        // label for row r.
        var table = panel.AddComponent(new KeysTable { Settings = settings, Texts = new Text[b.Count] });
        for (int r = 0; r < b.Count; r++)
        {
            var action = b.Row(r).Action;
            Kit.Label(panel, action, action, At.Pin(0, 0, 160, h, 16, y), FontSizes.Small - 2, TextAlign.Left, Palette.TextMuted);
            table.Texts[r] = Kit.Label(panel, action + " Keys", "", At.Pin(0, 0, 150, h, 176, y), FontSizes.Small - 2, TextAlign.Left, bold: true);
            y += h;
        }
        // Has to follow the loop: Write sets the value of each label in Texts, and the slots are
        // null until the loop fills them.
        table.Write();
        Kit.Label(panel, "Sticks", "Left stick steers, triggers drive and brake, right stick looks.", At.Pin(0, 0, 310, h, 16, y + 4), FontSizes.Small - 3, TextAlign.Left, Palette.TextMuted);
        Kit.Button(panel, "Change keys", ButtonStyle.Secondary, At.Pin(0.5f, 1, 240, 52, 0, -12), () => ControlsPage.Open(root.Runtime), Icons.Keyboard);
    }

    public static SceneObject Complete(SceneObject root)
    {
        var c = Listener<LevelCompleteListner>(root);
        c.nextButton = root.Child(LevelCompleteScreen.Next);
        c.doubleRewardButton = root.Child(LevelCompleteScreen.DoubleReward);
        c.rewardTxt = root.Find<Text>(LevelCompleteScreen.RewardTxt);
        c.star = LevelCompleteScreen.Stars.Select(p => root.Child(p)).ToArray();
        // All stars start hidden; an entry that is null is skipped.
        foreach (var s in c.star) s?.SetActive(false);
        // The three report arrays are parallel: index i in names, details and grades is the same
        // row on the screen.
        c.reportNames = Enumerable.Range(0, LevelCompleteScreen.ReportRows).Select(i => root.Find<Text>(LevelCompleteScreen.ReportRow(i, "Name"))).ToArray();
        c.reportDetails = Enumerable.Range(0, LevelCompleteScreen.ReportRows).Select(i => root.Find<Text>(LevelCompleteScreen.ReportRow(i, "Detail"))).ToArray();
        c.reportGrades = Enumerable.Range(0, LevelCompleteScreen.ReportRows).Select(i => root.Find<Text>(LevelCompleteScreen.ReportRow(i, "Grade"))).ToArray();
        c.rideGradeTxt = root.Find<Text>(LevelCompleteScreen.RideGrade);
        c.bestGradeTxt = root.Find<Text>(LevelCompleteScreen.BestGrade);
        MenuWiring.On(root, LevelCompleteScreen.Next, c.Press_Next);
        MenuWiring.On(root, LevelCompleteScreen.Restart, c.Press_Restart);
        MenuWiring.On(root, LevelCompleteScreen.Home, c.Press_Home);
        MenuWiring.On(root, LevelCompleteScreen.DoubleReward, c.Press_2XReward);
        return root;
    }

    public static SceneObject Fail(SceneObject root)
    {
        var f = Listener<LevelFailListner>(root);
        f.reasonTxt = root.Find<Text>(LevelFailScreen.Reason);
        MenuWiring.On(root, LevelFailScreen.Restart, f.Press_Restart);
        MenuWiring.On(root, LevelFailScreen.Home, f.Press_Home);
        return root;
    }
}

/// <summary>The pause screen's key table: written from the bindings in force, and again when they change (the
/// Controls page opened over the pause screen).</summary>
public sealed class KeysTable : Component
{
    public ControlSettings? Settings;
    public Text[] Texts = [];
    /// <summary>
    /// The settings version the labels were last written from; -1 before the first Write.
    /// </summary>
    int written = -1;

    public void Write()
    {
        if (Settings == null) return;
        written = Settings.Version;
        var b = Settings.Bindings;
        // Stops at the shorter of the two lists, because Texts keeps the size it was built with. A
        // row with a gamepad button reads as its keys, two spaces and the button name in brackets;
        // without one it shows the keys alone.
        for (int r = 0; r < b.Count && r < Texts.Length; r++)
            Texts[r].Value = b.KeysText(r) + (b.Pad(r) is { } pad ? "  (" + KeyBindings.PadName(pad) + ")" : "");
    }

    protected override void OnUpdate()
    {
        // Compares only version numbers each frame, so the strings are rebuilt just when the
        // bindings in force have moved on from those shown.
        if (Settings != null && Settings.Version != written) Write();
    }
}
