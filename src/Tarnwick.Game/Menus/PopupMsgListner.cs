using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The message popup and the consent screen.</summary>
public sealed class PopupMsgListner : Component
{
    public Text? msgTxt;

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
        Runtime.Platform.OpenUrl(Constants.privacyPolicy);
    }

    public void OnPress_AgreeOfConsent()
    {
        Toolbox.Soundmanager.PlaySound(Toolbox.Soundmanager.buttonPressYes);
        Toolbox.DB.prefs.FirstRun = false;
        Toolbox.GameManager.LoadScene(1, false, 0);
        Destroy(SceneObject);
    }
}
