using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The remote configuration: fetched once at start-up, then the banners one after another.</summary>
public sealed partial class DB
{
    partial void RequestServerData()
    {
        var link = Constants.serverPrefsLink;
        if (string.IsNullOrWhiteSpace(link))
        {
            Log.Info("remote configuration: no endpoint set, using the built-in one");
            return;
        }
        Runtime.Web.Get(link, OnServerPrefs);
    }

    void OnServerPrefs(WebResponse r)
    {
        if (IsDestroyed) return;
        if (r.IsNetworkError)
        {
            Log.Warn("Error: " + r.Error);
            return;
        }
        // Whatever the status, the body either is a document or it is not; if not, the built-in one stays.
        if (!ServerPrefs.TryDecode(r.Text, out var doc)) return;
        serverPrefs = doc!;
        mygameData = null;   // the cached entry belonged to the configuration just replaced
        if (doc!.cpData.Length > 0) RequestBanner(doc, 0);
    }

    void RequestBanner(ServerPrefs doc, int i)
    {
        var entry = doc.cpData[i];
        Runtime.Web.Get(entry.texturePath, r =>
        {
            if (IsDestroyed) return;
            var failure = r.FailureText;
            var tex = failure == null ? Runtime.Platform.DecodeImage(r.Bytes, "banner " + entry.appBundle) : null;
            if (failure == null && tex == null) failure = "not a readable image";
            if (failure != null)
            {
                // This entry and the ones after it stay without a banner.
                Log.Warn($"Error: {failure} ({r.Url})");
                return;
            }
            entry.tex = tex;
            if (i + 1 < doc.cpData.Length) RequestBanner(doc, i + 1);
        });
    }

    /// <summary>This app's entry; with several for the same bundle the last one wins. Null when there is none.</summary>
    public GameData? GetMyAppGameData()
    {
        if (mygameData != null) return mygameData;
        var own = Constants.appBundle;
        foreach (var g in serverPrefs.gameData)
            if (g.appBundle == own) mygameData = g;
        return mygameData;
    }

    public bool isServerPrefAvailable() => serverPrefs.gameData.Length > 0 && serverPrefs.cpData.Length > 0;
}
