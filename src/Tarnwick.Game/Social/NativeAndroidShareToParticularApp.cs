using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Game;

/// <summary>
/// Shares the game's message through the share sheet, one share at a time: another press is ignored until
/// the sheet has closed and the game has focus again.
/// </summary>
public sealed class NativeAndroidShareToParticularApp : Component
{
    public const string ChooserTitle = "Share your high score";

    public bool isFocus;
    public bool isProcessing;
    public string msgTitle = "Tarnwick";
    public string msgText = "Hey! Checkout this amazing Parking game. Get it from the link below. \nCheers\n\n" + Constants.appLink;

    ShareSheet? sheet;

    /// <summary>The sheet this component opens.</summary>
    public ShareSheet Sheet => sheet ??= new ShareSheet(Runtime);

    // Focus as the platform has it now; a window that never changes focus would otherwise block every share.
    protected override void OnCreate() => isFocus = Runtime.Platform.Focused;

    public void ShareText()
    {
        var gm = Toolbox.GameManager;
        if (gm.IsAlive()) gm.Analytics_Design("Pressed_Share");
        if (!isProcessing) StartRoutine(ShareTextRoutine());
    }

    IEnumerator ShareTextRoutine()
    {
        isProcessing = true;
        Sheet.Show(ChooserTitle, msgTitle, msgText);
        // The sheet stands in for the system one, which takes focus away while it is up.
        yield return Wait.Until(() => !Sheet.IsOpen);
        yield return Wait.Until(() => isFocus);
        isProcessing = false;
    }

    protected override void OnFocusChanged(bool focused) => isFocus = focused;
}
