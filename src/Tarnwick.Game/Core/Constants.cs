using System.Text.Json;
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

    static DeploymentSettings? current;
    public static DeploymentSettings Current
    {
        get => current ??= Load(null);
        set => current = value;
    }

    /// <summary>Reads the first deployment file found; a bad file logs a line and keeps the defaults.</summary>
    public static DeploymentSettings Load(string? dataDirectory)
    {
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "deployment.json") };
        if (dataDirectory != null) candidates.Insert(0, Path.Combine(dataDirectory, "deployment.json"));
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var s = JsonSerializer.Deserialize<DeploymentSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
                if (s != null) return s;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Warn($"deployment settings {path} ignored: {e.Message}");
            }
        }
        return new DeploymentSettings();
    }
}
