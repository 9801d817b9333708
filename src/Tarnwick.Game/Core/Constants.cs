using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Scene indices, resource folders, and the deployment settings of this build.</summary>
public static class Constants
{
    public const int sceneIndex_Menu = 1;
    public const int sceneIndex_Game = 2;

    public const string menuFolderPath = "Menues/";
    public const string PrefabFolderPath = "Prefabs/";
    public const string LevelsFolderPath = "Levels/";
    public const string LevelsScriptablesFolderPath = "LevelsScriptables/";
    public const string PlayerFolderPath = "PlayerObj/";
    public const string PlayerScriptablesFolderPath = "PlayerObjScriptables/";

    static DeploymentSettings S => DeploymentSettings.Current;

    public static string appLink => S.AppLink;
    public static string moreGamesLink => S.MoreGamesLink;
    public static string privacyPolicy => S.PrivacyPolicy;
    public static string fb => S.SocialPage;
    public static string CP1 => S.CrossPromo1;
    public static string CP2 => S.CrossPromo2;
    public static string CP3 => S.CrossPromo3;
    public static string CP1_iOS => S.CrossPromo1Alt;
    public static string CP2_iOS => S.CrossPromo2Alt;
    public static string CP3_iOS => S.CrossPromo3Alt;
    public static string serverPrefsLink => S.ServerPrefsLink;
    /// <summary>This app's own bundle identifier, as the remote configuration knows it.</summary>
    public static string appBundle => S.AppBundle;
    public static string admobId_Banner => S.AdNetworkABannerId;
    public static string admobId_Interstitial => S.AdNetworkAInterstitialId;
    public static string admobId_RewardedVid => S.AdNetworkARewardedId;
    public static string admobId_Native => S.AdNetworkANativeId;
    public static string admobTestDevice => S.AdNetworkATestDevice;
    public static string vantorId_Appkey => S.AdNetworkBGameId;
    public static string vantorId_IADkey => S.AdNetworkBInterstitialPlacement;
    public static string vantorId_RADkey => S.AdNetworkBRewardedPlacement;
}

/// <summary>One push message of the deployment file.</summary>
public sealed class DeploymentPush
{
    public string From { get; set; } = "";
    public float AfterSeconds { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
}

/// <summary>
/// Deployment data (store links, policy page, configuration endpoint, ad identifiers). Defaults are this
/// desktop build's; a "deployment.json" beside the executable or in the data directory overrides them.
/// Nothing secret lives here.
/// </summary>
public sealed class DeploymentSettings
{
    public string AppLink { get; set; } = "https://tarnwick.example/store/tarnwick";
    public string MoreGamesLink { get; set; } = "https://tarnwick.example/store/more";
    public string PrivacyPolicy { get; set; } = "https://tarnwick.example/privacy";
    public string SocialPage { get; set; } = "";
    public string CrossPromo1 { get; set; } = "https://tarnwick.example/store/harbour-ferry";
    public string CrossPromo2 { get; set; } = "https://tarnwick.example/store/night-tram";
    public string CrossPromo3 { get; set; } = "https://tarnwick.example/store/mountain-coach";
    public string CrossPromo1Alt { get; set; } = "https://tarnwick.example/store/harbour-ferry";
    public string CrossPromo2Alt { get; set; } = "https://tarnwick.example/store/night-tram";
    public string CrossPromo3Alt { get; set; } = "https://tarnwick.example/store/mountain-coach";
    /// <summary>Empty: no remote configuration in this build unless a deployment file names one.</summary>
    public string ServerPrefsLink { get; set; } = "";
    public string AppBundle { get; set; } = "com.tarnwick.citybus";
    public string AdNetworkABannerId { get; set; } = "pub-7300418825210466/1000000001";
    public string AdNetworkAInterstitialId { get; set; } = "pub-7300418825210466/1000000002";
    public string AdNetworkARewardedId { get; set; } = "pub-7300418825210466/1000000003";
    public string AdNetworkANativeId { get; set; } = "pub-7300418825210466/1000000004";
    public string AdNetworkATestDevice { get; set; } = "5c8e2a1f0b9d4e7a8c3f6b2d1e0a9f47";
    public string AdNetworkBGameId { get; set; } = "4218867";
    public string AdNetworkBInterstitialPlacement { get; set; } = "Interstitial_Android";
    public string AdNetworkBRewardedPlacement { get; set; } = "Rewarded_Android";
    /// <summary>Messages the push service delivers some seconds after start-up; none by default.</summary>
    public List<DeploymentPush> PushMessages { get; set; } = new();

    // Per thread, like the game that reads it: two games in one process may run from different directories.
    [ThreadStatic] static DeploymentSettings? current;
    /// <summary>Read on first use, from the running game's data directory and beside the executable.</summary>
    public static DeploymentSettings Current
    {
        get => current ??= Load(Runtime.CurrentOrNull?.Platform.DataDirectory);
        set => current = value;
    }

    /// <summary>Far above any real deployment file; a bigger one is not read.</summary>
    public const int MaxFileBytes = 16 << 20;

    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, MaxDepth = 16 };

    /// <summary>
    /// Reads the deployment file beside the executable, then the one in the data directory over it,
    /// key by key; a bad or unreadable file logs a line and is skipped.
    /// </summary>
    public static DeploymentSettings Load(string? dataDirectory) =>
        Load(dataDirectory == null ? [BesideExecutable] : [BesideExecutable, Path.Combine(dataDirectory, "deployment.json")]);

    static string BesideExecutable => Path.Combine(AppContext.BaseDirectory, "deployment.json");

    /// <summary>Reads the files in order, each one's keys over the earlier ones'.</summary>
    public static DeploymentSettings Load(IReadOnlyList<string> paths)
    {
        JsonObject? merged = null;
        foreach (var path in paths)
        {
            if (!File.Exists(path) && !Directory.Exists(path)) continue;
            try
            {
                if (!TryParseObject(SafeFiles.ReadAllText(path, MaxFileBytes), out var obj, out var error))
                {
                    Log.Warn($"deployment settings {path} ignored: {error}");
                    continue;
                }
                merged ??= new JsonObject(new JsonNodeOptions { PropertyNameCaseInsensitive = true });
                foreach (var (key, value) in obj.ToArray())
                {
                    obj.Remove(key);
                    merged[key] = value;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                Log.Warn($"deployment settings {path} ignored: {e.Message}");
            }
        }
        if (merged == null) return new DeploymentSettings();
        return TryParse(merged.ToJsonString(), out var s, out var err) ? s : Fallback(err);
    }

    static DeploymentSettings Fallback(string error)
    {
        Log.Warn($"deployment settings ignored: {error}");
        return new DeploymentSettings();
    }

    static bool TryParseObject(string text, [NotNullWhen(true)] out JsonObject? obj, [NotNullWhen(false)] out string? error)
    {
        obj = null;
        try
        {
            var node = JsonNode.Parse(text, new JsonNodeOptions { PropertyNameCaseInsensitive = true }, new JsonDocumentOptions { MaxDepth = 16 });
            if (node is not JsonObject o) { error = "not a JSON object"; return false; }
            // Each value must also read as the settings' own type, so one bad file cannot spoil the other.
            if (!TryParse(o.ToJsonString(), out _, out error)) return false;
            obj = o;
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
    }

    /// <summary>Decodes one deployment document; never throws.</summary>
    public static bool TryParse(string text, [NotNullWhen(true)] out DeploymentSettings? settings, [NotNullWhen(false)] out string? error)
    {
        settings = null;
        try
        {
            settings = JsonSerializer.Deserialize<DeploymentSettings>(text, Json);
            if (settings == null) { error = "not a JSON object"; return false; }
            settings.Tidy();
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A null where a text or a list belongs reads as the build's default.</summary>
    void Tidy()
    {
        var d = new DeploymentSettings();
        AppLink ??= d.AppLink; MoreGamesLink ??= d.MoreGamesLink; PrivacyPolicy ??= d.PrivacyPolicy; SocialPage ??= d.SocialPage;
        CrossPromo1 ??= d.CrossPromo1; CrossPromo2 ??= d.CrossPromo2; CrossPromo3 ??= d.CrossPromo3;
        CrossPromo1Alt ??= d.CrossPromo1Alt; CrossPromo2Alt ??= d.CrossPromo2Alt; CrossPromo3Alt ??= d.CrossPromo3Alt;
        ServerPrefsLink ??= d.ServerPrefsLink; AppBundle ??= d.AppBundle;
        AdNetworkABannerId ??= d.AdNetworkABannerId; AdNetworkAInterstitialId ??= d.AdNetworkAInterstitialId;
        AdNetworkARewardedId ??= d.AdNetworkARewardedId; AdNetworkANativeId ??= d.AdNetworkANativeId;
        AdNetworkATestDevice ??= d.AdNetworkATestDevice; AdNetworkBGameId ??= d.AdNetworkBGameId;
        AdNetworkBInterstitialPlacement ??= d.AdNetworkBInterstitialPlacement; AdNetworkBRewardedPlacement ??= d.AdNetworkBRewardedPlacement;
        PushMessages ??= new();
        PushMessages.RemoveAll(m => m == null);
        foreach (var m in PushMessages) { m.From ??= ""; m.Title ??= ""; m.Body ??= ""; }
    }
}
