using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// The banner of one of the maker's other games. Each close moves this app's rotation on, so the next
/// opening in this run shows the next game; after the last it goes round from entry 1.
/// </summary>
public sealed class CrossPromotionListner : Component
{
    public RawImage? promotionTexture;
    public int cpIndex;

    GameData? mine;
    bool closing;

    CrossPromotionData[] Entries => Toolbox.DB.IsAlive() ? Toolbox.DB.serverPrefs.cpData : [];

    protected override void OnStart()
    {
        Runtime.Scenes.KeepAcrossLoads(SceneObject);
        mine = Toolbox.DB.IsAlive() ? Toolbox.DB.GetMyAppGameData() : null;
        var cp = Entries;
        if (mine == null || cp.Length == 0)
        {
            Log.Info("cross-promotion: no configuration for this game, screen closed");
            Shut();
            return;
        }
        // An index from outside may point past the list.
        cpIndex = mine.cpIndex >= 0 && mine.cpIndex < cp.Length ? mine.cpIndex : 0;
        if (PromotesThisApp(cpIndex)) IncreaseCpIndex();
        if (PromotesThisApp(cpIndex))
        {
            Log.Info("cross-promotion: no other game to promote, screen closed");
            Shut();
            return;
        }
        var tex = cp[cpIndex].tex;
        if (promotionTexture != null) promotionTexture.Texture = tex;
        if (tex == null)
        {
            Log.Info($"cross-promotion: no banner for entry {cpIndex}, screen closed");
            Close();
        }
    }

    public void OnClickLink()
    {
        if (closing) return;
        MenuCommon.Play(s => s.buttonPressYes);
        var cp = Entries;
        if (mine != null && cpIndex < cp.Length) MenuCommon.OpenAddress(Runtime, cp[cpIndex].appLink);
        Close();
    }

    public void OnPress_Close()
    {
        if (closing) return;
        MenuCommon.Play(s => s.buttonPressNo);
        Close();
    }

    /// <summary>Moves to the next entry that is not this app, wrapping to 1; at most one pass round.</summary>
    public void IncreaseCpIndex()
    {
        var cp = Entries;
        int n = cp.Length;
        if (n < 2 || mine == null) return;
        for (int step = 0; step < n; step++)
        {
            cpIndex = cpIndex + 1 < n ? cpIndex + 1 : 1;
            if (!PromotesThisApp(cpIndex)) break;
        }
        mine.cpIndex = cpIndex;
    }

    bool PromotesThisApp(int i)
    {
        var cp = Entries;
        return i >= 0 && i < cp.Length && cp[i].appBundle == Constants.appBundle;
    }

    void Close()
    {
        if (closing) return;
        IncreaseCpIndex();
        Shut();
    }

    void Shut()
    {
        closing = true;
        Destroy(SceneObject);
    }
}
