/*
 * Runs the ride card's closing, the tutorial pop-up's typing and the hint overlay's steps. Closing
 * the ride card hands driving back to the bus before the card is destroyed. The pop-up reads its
 * message from its own text when it starts, empties that text and lets a routine refill it letter
 * by letter. The overlay uses one index for hint text and pointer alike, so both must stand in the
 * same order.
 */
using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game;

public partial class PassengerMsgListner
{
    public void OnPress_Close()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        var gameplay = Toolbox.GameplayScript;
        // Stays null without a live controller, a live bus or its VehicleHandler; the card then
        // closes and nothing is released.
        var bus = gameplay.IsAlive() && gameplay.PlayerObject.IsAlive() ? gameplay.PlayerObject!.GetComponent<VehicleHandler>() : null;
        bus?.EnableDriving();
        Destroy(SceneObject);
    }
}

public partial class TutorialListner
{
    public const string WelcomeTitle = "Welcome to Corvanta.";
    /// <summary>Seconds between two typed letters.</summary>
    public const float LetterSeconds = 0.05f;

    public Text? titleTxt;
    public Button? closeBtn;
    public Button? nextBtn;
    public SceneObject[] handObj = [];
    string story = "";

    /// <summary>The whole message, as it will read once typed out.</summary>
    public string Story => story;

    protected override void OnStart()
    {
        closeBtn?.OnClick.AddListener(OnPress_Close);
        nextBtn?.OnClick.AddListener(OnPress_NextBtn);
        StartStateAction();
    }

    void StartStateAction()
    {
        if (titleTxt != null)
        {
            titleTxt.SceneObject.SetActive(true);
            titleTxt.Value = WelcomeTitle;
        }
        if (character.Length > 0) character[0]?.SetActive(true);
        NextButtonStatus(true);
        StartTypewriterEffect();
    }

    public void NextButtonStatus(bool _val) => nextBtn?.SceneObject.SetActive(_val);

    void StartTypewriterEffect()
    {
        // Copy first, clear second: the text component is the source of the message, and clearing
        // it first would leave nothing to type.
        story = msgTxt?.Value ?? "";
        if (msgTxt != null) msgTxt.Value = "";
        StartRoutine(PlayText());
    }

    IEnumerator PlayText()
    {
        for (int i = 0; i < story.Length; i++)
        {
            // The range end is exclusive, so i = 0 shows one letter, and for "Hello" i = 4 shows
            // all five.
            if (msgTxt != null) msgTxt.Value = story[..(i + 1)];
            yield return Wait.Seconds(LetterSeconds);
        }
    }

    public void OnPress_Close()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.EnableHud();
        Destroy(SceneObject);
    }

    /// <summary>
    /// Unlike OnPress_Close, this does not switch the HUD on.
    /// </summary>
    public void OnPress_NextBtn()
    {
        if (Toolbox.IsReady) Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        Destroy(SceneObject);
    }
}

/// <summary>
/// The in-level hint overlay: one hint at a time with its on-screen pointer; the next control steps on and the
/// overlay goes away after the last hint.
/// </summary>
public class GamePlayTutorial : Component
{
    public Text? textbox;
    public string[] AllDescriptions = [];
    public SceneObject? Pointers;
    /// <summary>
    /// Index of the hint on show; it survives disabling, so an overlay enabled again resumes at the
    /// same hint.
    /// </summary>
    int no;

    public int Current => no;

    protected override void OnEnable()
    {
        // Enabled again after its last hint, it has nothing left to show.
        if ((uint)no >= (uint)AllDescriptions.Length)
        {
            Log.Warn("tutorial overlay enabled with no hint left; hidden");
            SceneObject.SetActive(false);
            return;
        }
        if (textbox != null) textbox.Value = AllDescriptions[no];
        Pointer(no)?.SetActive(true);
    }

    public void OnPress_Tutorial()
    {
        no++;
        if (no >= AllDescriptions.Length)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (textbox != null) textbox.Value = AllDescriptions[no];
        Pointer(no - 1)?.SetActive(false);
        var next = Pointer(no);
        // A hint may have no pointer: its text is already set, and only the pointer and its pulse
        // are skipped.
        if (next == null) return;
        next.SetActive(true);
        var pulse = next.AddComponent<SizeAnimation>();
        pulse.minSize = 0.9f;
        pulse.maxSize = 1f;
        pulse.speed = 0.01f;
    }

    SceneObject? Pointer(int k)
    {
        var t = Pointers?.Transform;
        // The uint cast folds both bounds into one test: -1 becomes 4294967295 and fails, giving
        // null like an index past the last child.
        return t != null && (uint)k < (uint)t.ChildCount ? t.GetChild(k).Owner : null;
    }
}
