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

    /// <summary>Banners kept at most, and their decoded pixels in all: a document may list any number
    /// of entries, each with a picture of up to the largest size a picture may have.</summary>
    public const int MaxBanners = 12;
    public const long MaxBannerBytes = 96L << 20;

    long bannerBytes;

    void OnServerPrefs(WebResponse r)
    {
        if (IsDestroyed) return;
        if (r.IsNetworkError)
        {
            Log.Warn("Error: " + r.Error);
            return;
        }
        // Whatever the status, the body either is a document or it is not; if not, the built-in one stays.
        // Either way a failure leaves one line.
        string status = r.IsHttpSuccess ? "" : $"{r.FailureText} from {r.Url}: ";
        if (!ServerPrefs.TryDecode(r.Text, out var doc, out var error))
        {
            Log.Warn($"remote configuration: {status}{(status.Length == 0 ? r.Url + " " : "the body ")}is not a configuration document ({error}); the built-in configuration stays");
            return;
        }
        if (status.Length > 0) Log.Warn($"remote configuration: {status}its body is a configuration document and is used");
        serverPrefs = doc!;
        mygameData = null;   // the cached entry belonged to the configuration just replaced
        bannerBytes = 0;
        Log.Info($"remote configuration: {doc!.gameData.Length} app entries, {doc.cpData.Length} banners from {r.Url}");
        if (doc.cpData.Length > 0) RequestBanner(doc, 0);
    }

    void RequestBanner(ServerPrefs doc, int i)
    {
        if (i >= MaxBanners)
        {
            Log.Warn($"remote configuration: only the first {MaxBanners} of {doc.cpData.Length} banners are fetched");
            return;
        }
        var entry = doc.cpData[i];
        Runtime.Web.Get(entry.texturePath, r =>
        {
            if (IsDestroyed || !ReferenceEquals(doc, serverPrefs)) return;
            var failure = r.FailureText;
            // The stated size is checked against what is left before any decoding is spent on it.
            if (failure == null && PlatformServices.StatedImageSize(r.Bytes) is var (w, h) && w > 0 && h > 0 && bannerBytes + 4L * w * h > MaxBannerBytes)
                failure = $"a {w}x{h} picture is past the {MaxBannerBytes >> 20} MiB for all banners";
            if (failure != null)
            {
                // This entry and the ones after it stay without a banner.
                Log.Warn($"Error: {failure} ({r.Url})");
                return;
            }
            Runtime.Platform.DecodeImageAsync(r.Bytes, "banner " + entry.appBundle, tex =>
            {
                if (IsDestroyed || !ReferenceEquals(doc, serverPrefs)) return;
                string? why = tex == null ? "not a readable image"
                    : bannerBytes + 4L * tex.Width * tex.Height > MaxBannerBytes ? $"past the {MaxBannerBytes >> 20} MiB for all banners" : null;
                if (why != null)
                {
                    Log.Warn($"Error: {why} ({r.Url})");
                    return;
                }
                bannerBytes += 4L * tex!.Width * tex.Height;
                entry.tex = tex;
                if (i + 1 < doc.cpData.Length) RequestBanner(doc, i + 1);
            });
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
