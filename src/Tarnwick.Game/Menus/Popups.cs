using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>"Do you really want to quit?" The back key answers no.</summary>
public sealed class QuitGameListner : Component
{
    int openedFrame = -1;

    // The key press that opened this screen must not close it again in the same frame.
    protected override void OnCreate() => openedFrame = Time.FrameCount;

    protected override void OnUpdate()
    {
        // Also with no menu screen under it; the back key then closes whatever is on top.
        if (Time.FrameCount != openedFrame && MenuCommon.BackPressed(Runtime)) OnPress_No();
    }

    public void OnPress_No()
    {
        MenuCommon.Play(s => s.buttonPressNo);
        Destroy(SceneObject);
    }

    public void OnPress_Yes()
    {
        MenuCommon.Play(s => s.buttonPressYes);
        // The host ends the run; the game manager saves on the way out.
        Runtime.Platform.Quit();
    }
}

/// <summary>A plain yes/no question; both answers just close it.</summary>
public sealed class SureListner : Component
{
    public void Press_YesButton() => Destroy(SceneObject);
    public void Press_NoButton() => Destroy(SceneObject);
}

/// <summary>The rating prompt. Following it marks the game as rated, so it is not asked again.</summary>
public sealed class ReviewListner : Component
{
    public void onPressReview()
    {
        if (Toolbox.GameManager.IsAlive()) Toolbox.GameManager.Analytics_Design("Review-Pressed");
        MenuCommon.OpenAddress(Runtime, Constants.appLink);
        if (MenuCommon.Prefs is { } p) p.AppRated = true;
        Destroy(SceneObject);
    }

    public void OnPress_Close() => Destroy(SceneObject);
}

/// <summary>Name entry: the confirm button wakes up once the name has three characters. The name is not kept.</summary>
public partial class SetNameListner : Component
{
    public InputField? field;
    public Button? btn;
    public Color defaultColor = Color.White;
    Color? defaultBottom;

    static readonly Color Grey = new(0.55f, 0.55f, 0.55f);

    protected override void OnStart()
    {
        var img = ButtonImage;
        if (img != null)
        {
            defaultColor = img.Color;
            defaultBottom = img.GradientBottom;
        }
        SetReady(false);
    }

    Image? ButtonImage => btn?.GetComponent<Image>();

    /// <summary>Bound to the field's value-changed event.</summary>
    public void CheckReq() => SetReady((field?.Value.Length ?? 0) > 2);

    void SetReady(bool ok)
    {
        var img = ButtonImage;
        if (img != null)
        {
            img.Color = ok ? defaultColor : Grey;
            // A two-tone face would keep its authored lower half; grey it all.
            img.GradientBottom = ok ? defaultBottom : null;
        }
        if (btn != null) btn.Interactable = ok;
    }

    public void Click_SetName() => Destroy(SceneObject);
}

/// <summary>The coin shop: the balance and free coins for watching a video.</summary>
public sealed class ShopListner : Component
{
    public Text? goldTxt;

    protected override void OnEnable() => UpdateTxt();

    public void UpdateTxt() => MenuCommon.ShowCoins(goldTxt);

    public void OnPress_FreeCoins()
    {
        MenuCommon.Play(s => s.buttonPressNo);
        AdsManager.instance?.SetNShowRewardedAd(AdsManager.RewardType.FREECOINS, 100);
    }

    public void OnPress_Close()
    {
        MenuCommon.Play(s => s.buttonPressNo);
        Destroy(SceneObject);
    }
}
