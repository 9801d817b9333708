using Tarnwick.Engine;

namespace Tarnwick.Content.UI;

/// <summary>The colours of every screen: deep navy panels, school-bus yellow for the main action,
/// teal for the second choice, coral for leaving or cancelling.</summary>
public static class Palette
{
    // Backdrops and panels
    public static readonly Color SkyTop = Color.Hex("#2e69b8");
    public static readonly Color SkyBottom = Color.Hex("#0e2247");
    public static readonly Color PanelTop = Color.Hex("#21427a");
    public static readonly Color PanelBottom = Color.Hex("#152b52");
    public static readonly Color PanelRim = Color.Hex("#5a8ad8");
    public static readonly Color CardTop = Color.Hex("#2d5596");
    public static readonly Color CardBottom = Color.Hex("#234679");
    public static readonly Color CardRim = Color.Hex("#4470b8");
    public static readonly Color Well = Color.Hex("#0d1c38");
    public static readonly Color WellRim = Color.Hex("#33528a");
    public static readonly Color Dim = new(0.02f, 0.04f, 0.10f, 0.66f);
    public static readonly Color Bar = new(0.05f, 0.10f, 0.22f, 0.82f);

    // Buttons: face top, face bottom, rim, label
    public static readonly Color YellowTop = Color.Hex("#ffd84a");
    public static readonly Color YellowBottom = Color.Hex("#f5a318");
    public static readonly Color YellowRim = Color.Hex("#9a5a00");
    public static readonly Color YellowText = Color.Hex("#3d2300");
    public static readonly Color TealTop = Color.Hex("#35d0c0");
    public static readonly Color TealBottom = Color.Hex("#16968a");
    public static readonly Color TealRim = Color.Hex("#0b5a52");
    public static readonly Color CoralTop = Color.Hex("#ff7b6e");
    public static readonly Color CoralBottom = Color.Hex("#e04a4a");
    public static readonly Color CoralRim = Color.Hex("#8c2020");
    public static readonly Color RoundTop = Color.Hex("#3f6fc0");
    public static readonly Color RoundBottom = Color.Hex("#28508f");
    public static readonly Color RoundRim = Color.Hex("#9cc0ff");

    // Text
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.Hex("#bccbe8");
    public static readonly Color TextShadow = new(0, 0, 0.05f, 0.5f);
    public static readonly Color Accent = Color.Hex("#ffd23f");

    // Things
    public static readonly Color Gold = Color.Hex("#ffcc33");
    public static readonly Color Green = Color.Hex("#3ccf6e");
    public static readonly Color StarOff = Color.Hex("#2a3f6a");
    public static readonly Color Locked = new(0.03f, 0.06f, 0.14f, 0.72f);
}

/// <summary>Reference-pixel font sizes shared by every screen.</summary>
public static class FontSizes
{
    public const float Title = 44;
    public const float Heading = 32;
    public const float Body = 24;
    public const float Small = 18;
}

/// <summary>Canvas sort orders: the HUD and menus at the bottom, pop-ups over them, loading and blackout on top.</summary>
public static class Layers
{
    public const int Menu = 10;
    public const int Result = 40;
    public const int Briefing = 45;
    public const int MenuPopup = 50;
    public const int Message = 60;
    public const int Promotion = 65;
    public const int Consent = 70;
    public const int Effect = 80;
    public const int Loading = 100;
    public const int Blackout = 110;
}
