using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The remote configuration document: one settings entry per app and the cross-promotion rotation.</summary>
public sealed class ServerPrefs
{
    public GameData[] gameData = [];
    public CrossPromotionData[] cpData = [];

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,                 // field names are the document's keys, case as written
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>Decodes a document; false for anything that is not one. Absent keys keep their defaults.</summary>
    public static bool TryDecode(string text, out ServerPrefs? prefs) => TryDecode(text, out prefs, out _);

    /// <inheritdoc cref="TryDecode(string, out ServerPrefs?)"/>
    public static bool TryDecode(string text, out ServerPrefs? prefs, out string? error)
    {
        prefs = null;
        error = null;
        try { prefs = JsonSerializer.Deserialize<ServerPrefs>(text, Json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException) { error = e.Message; return false; }
        if (prefs == null) { error = "the document is null"; return false; }
        prefs.Tidy();
        return true;
    }

    /// <summary>A document may carry nulls where lists and texts belong; the game reads them as empty.</summary>
    void Tidy()
    {
        gameData = (gameData ?? []).Where(g => g != null).ToArray();
        cpData = (cpData ?? []).Where(c => c != null).ToArray();
        foreach (var g in gameData)
        {
            g.appBundle ??= "";
            g.showCpAtPositions ??= [];
        }
        foreach (var c in cpData)
        {
            c.appBundle ??= "";
            c.appLink ??= "";
            c.texturePath ??= "";
        }
    }
}

/// <summary>Settings for one app of the maker, chosen by bundle identifier.</summary>
public sealed class GameData
{
    public string appBundle = "";
    public float showAdDelay = 60;
    public int[] showCpAtPositions = [];
    public int cpIndex;
    public bool showBAds = true;
    public bool showIAds = true;

    public bool IsCrossPromotionAdIndex(int _val) => Array.IndexOf(showCpAtPositions, _val) >= 0;
}

/// <summary>One promoted app: its store link and its banner.</summary>
public sealed class CrossPromotionData
{
    public string appBundle = "";
    public string appLink = "";
    /// <summary>The banner, downloaded at run time (or authored in the fallback configuration).</summary>
    [JsonIgnore] public Texture2D? tex;
    public string texturePath = "";
}
