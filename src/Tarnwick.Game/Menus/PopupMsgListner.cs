using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The message popup and the consent screen.</summary>
public sealed class PopupMsgListner : Component
{
    public Text? msgTxt;
    /// <summary>False for the consent screen: only Agree leaves it, never the back key.</summary>
    public bool Dismissable = true;

    public void UpdateMsg(string str)
    {
        if (msgTxt != null) msgTxt.Value = str;
    }

    public void OnPress_Close()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        Destroy(SceneObject);
    }

    public void OnPress_PrivacyPolicy()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        MenuCommon.OpenAddress(Runtime, Constants.privacyPolicy);
    }

    public void OnPress_AgreeOfConsent()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        Toolbox.DB.prefs.FirstRun = false;
        Toolbox.GameManager.LoadScene(1, false, 0);
        Destroy(SceneObject);
    }
}

/// <summary>
/// An address the system could not open (no browser here): shown in full, with a button that puts it on the
/// clipboard.
/// </summary>
public sealed class AddressListner : Component
{
    public const string CopiedLine = "Copied to the clipboard";
    public const string NoClipboardLine = "Select and copy it by hand: there is no clipboard here";
    public Text? addressTxt;
    public Text? statusTxt;
    public string Address { get; private set; } = "";

    public void Show(string address)
    {
        Address = address;
        if (addressTxt != null) addressTxt.Value = address;
        if (statusTxt != null) statusTxt.Value = "";
    }

    public void OnPress_Copy()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        bool copied = Runtime.Platform.CopyText(Address);
        if (statusTxt != null) statusTxt.Value = copied ? CopiedLine : NoClipboardLine;
    }

    public void OnPress_Close()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressNo);
        Destroy(SceneObject);
    }
}
