/*
 * Turns the command line into an Options object whose fields start at their defaults and are
 * overwritten as arguments are met. Parse walks the arguments once from left to right, drawing an
 * option's value through its local function Next, and stops at the first bad one with a null
 * result and a message. Checks that involve two options wait until the walk is over, so the order
 * in which they were typed does not matter. Where two options write the same field, the later one
 * wins.
 */
using System.Globalization;

namespace Tarnwick.Desktop;

/// <summary>Command-line options of the game executable.</summary>
public sealed class Options
{
    /// <summary>
    /// In the nullable fields null means that the option was not given, which keeps it apart from
    /// real values such as seed 0 or scene 0.
    /// </summary>
    public string? DataDir;
    public bool Fullscreen;
    public int? Seed;
    public int? Frames;
    public string? Screenshot;
    /// <summary>
    /// Set by --headless and also by --soak, which implies it.
    /// </summary>
    public bool Headless;
    public string? Script;
    /// <summary>Driving script the window benchmark loops while it measures.</summary>
    public string? Drive;
    public bool Benchmark;
    /// <summary>Build scene to start at instead of the start-up scene (development and benchmarks).</summary>
    public int? Scene;
    /// <summary>Levels for the autopilot to play ("M:L" or "all").</summary>
    public List<Tarnwick.Autoplay.AutoplayLevel>? Autoplay;
    /// <summary>Autoplay with the novice driver: keys only, a person's reaction, the HUD's guidance.</summary>
    public bool Novice;
    /// <summary>People and traffic in the city; "--crowds off" leaves the streets empty.</summary>
    public bool Crowds = true;
    /// <summary>"--crowds N:M": how many pedestrians and cars; null keeps the defaults.</summary>
    public (int Pedestrians, int Cars)? CrowdCounts;
    /// <summary>The driving HUD held to one face for this run ("--hud classic|touch"), over the preference.</summary>
    public Tarnwick.Content.Driving.HudMode? Hud;
    /// <summary>
    /// Only recorded by Parse, which goes on reading, so a bad argument after --help still yields
    /// an error instead of an Options object.
    /// </summary>
    public bool Help;
    /// <summary>Seconds of wall time to play headless with random input, sampling memory.</summary>
    public double? Soak;
    /// <summary>WAV file the game's mixed sound is written to, in the window or headless.</summary>
    public string? RecordAudio;

    /// <summary>Most pedestrians or cars <c>--crowds N:M</c> may ask for.</summary>
    public const int MaxCrowd = 1000;

    /// <summary>
    /// Reads "N:M" into a pair, or gives null if the text is anything else. "40:20" gives (40, 20)
    /// and "0:0" is accepted; "40" and "1:2:3" fail on the number of parts, and "1001:5" on the
    /// limit.
    /// </summary>
    static (int, int)? ParseCounts(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2) return null;
        // NumberStyles.None admits digits only, so signs and spaces are refused and the number
        // cannot be negative; that is why only the upper limit is tested. A number too big for an
        // int makes TryParse fail as well.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxCrowd) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m > MaxCrowd) return null;
        return (n, m);
    }

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line of this raw string, so no
    /// line of text may be indented less than they are. The text is kept by hand: an option,
    /// default or limit changed in Parse has to be changed here too.
    /// </summary>
    public const string Usage = """
        Tarnwick, a city bus-driving game.

        Usage: Tarnwick [options]
          --data-dir DIR     where progress, settings, screenshots and the log live
          --fullscreen       start in a borderless window covering the monitor
          --seed N           seed of the game's random source
          --frames N         quit after N frames
          --screenshot PATH  save a picture of the last frame at quit
          --headless         no window and no sound; fixed 1/60 s frames, as fast as they compute,
                             until --frames, the end of the script, or quit
          --script FILE      play a list of player actions (wait, click, hold, press, holdkey, type,
                             waitfor, screenshot, quit); a failed line ends the run with an error
          --benchmark        frame times in the window: from the start-up scene into the city by
                             --script (default bench/into-city.txt), the autopilot driving a route
                             round the city (or --drive looped), our renderer against a plain raylib replay of
                             the same draws; with --demo, the widget demo
          --drive FILE       a driving script for the benchmark to loop instead
          --scene N          start at build scene N instead of the start-up scene (2: the city)
          --crowds on|off|N:M  pedestrians and traffic in the city (default on); N:M asks for N
                             pedestrians and M cars (default 40:20)
          --hud MODE         the driving HUD for this run: classic (key hints), touch (every widget)
                             or auto (follows the input in use); the setting is left as it is
          --demo             start at the widget and rendering demo
          --autoplay M:L     the autopilot plays mode M (1 or 2) level L (0 to 20) from the menus, or
                             "all" for all 42, printing one line per level; exits 1 if any fails.
                             Without --data-dir it plays in a fresh data directory of its own;
                             --crowds off empties the streets.
          --novice           with --autoplay: a driver with a person's limits plays instead (keys
                             only, 0.45 s reaction, the way only from the HUD, only what the camera
                             shows)
          --soak SECONDS     play headless through the menus into the city with random input for
                             that long, sampling memory; ends saying whether it grew (exit 1 if so)
          --record-audio FILE.wav
                             write everything the game plays, mixed as the listener hears it with
                             the settings in force, to a WAV file (in the window or headless)
          --help             this text
        """;

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> on a bad one.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        // Stays null on success. Each path that returns null sets a message first, so a caller can
        // rely on one when there is no result.
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current one and moves the loop's own index past it, so
            // that the value is not read again as an option. It gives null at the end of the list,
            // and does not look at the text, so a value may begin with a dash, as in "--seed -5".
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--data-dir":
                    // An empty one would quietly mean the home directory.
                    o.DataDir = Next();
                    // Catches both a missing value, which Next gives as null, and one that is
                    // empty or only spaces.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a directory"; return null; }
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--seed":
                    // TryParse returns false for null, so a missing value ends in the same message
                    // as text that is not a number. Negative seeds are accepted.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = seed; break;
                case "--frames":
                    // 0 is refused along with negative counts, so a Frames value that is set is at
                    // least 1.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1) { error = "--frames needs a positive whole number"; return null; }
                    o.Frames = n; break;
                case "--screenshot": o.Screenshot = Next(); if (o.Screenshot == null) { error = "--screenshot needs a file name"; return null; } break;
                case "--headless": o.Headless = true; break;
                case "--script": o.Script = Next(); if (o.Script == null) { error = "--script needs a file"; return null; } break;
                case "--benchmark": o.Benchmark = true; break;
                case "--drive": o.Drive = Next(); if (o.Drive == null) { error = "--drive needs a file"; return null; } break;
                case "--scene":
                    // Only negative numbers are refused here; whether a scene with that index
                    // exists is not checked at this point.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sc) || sc < 0) { error = "--scene needs a build index"; return null; }
                    o.Scene = sc; break;
                case "--soak":
                    // Float style also accepts forms such as "1e3", and can parse to NaN or
                    // infinity, hence the IsFinite test. The upper limit is seven days, 604800
                    // seconds.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var soak) || !double.IsFinite(soak) || soak <= 0 || soak > 7 * 86400)
                    { error = "--soak needs a number of seconds"; return null; }
                    // Turning on headless here also means that --soak together with --benchmark is
                    // refused by the check after the loop.
                    o.Soak = soak; o.Headless = true; break;
                case "--crowds":
                    // The fixed words are tried before the pattern that parses counts. A missing
                    // value is null, which { } does not match, so it falls to the default case and
                    // its message.
                    switch (Next())
                    {
                        case "on": o.Crowds = true; break;
                        case "off": o.Crowds = false; break;
                        // Giving counts also turns crowds on, so "--crowds off --crowds 10:5" ends
                        // with them on.
                        case { } nm when ParseCounts(nm) is { } counts: o.Crowds = true; o.CrowdCounts = counts; break;
                        default: error = $"--crowds needs on, off or N:M (pedestrians, cars; each 0 to {MaxCrowd})"; return null;
                    }
                    break;
                case "--hud":
                    // A null from ParseMode is taken as an unknown mode; otherwise Hud stays null
                    // only when the option is absent.
                    o.Hud = Tarnwick.Content.Driving.ControlSettings.ParseMode(Next());
                    if (o.Hud == null) { error = "--hud needs classic, touch or auto"; return null; }
                    break;
                // Writes the same field as --scene, so whichever of the two comes last decides the
                // scene.
                case "--demo": o.Scene = Tarnwick.Content.GameContent.DemoScene; break;
                case "--novice":
                    o.Novice = true;
                    break;
                case "--autoplay":
                    // The ?? hands ParsePlan a string even when the value is missing; a null plan
                    // is what counts as a bad argument.
                    o.Autoplay = Tarnwick.Autoplay.AutoplayRunner.ParsePlan(Next() ?? "");
                    if (o.Autoplay == null) { error = "--autoplay needs M:L (mode 1 or 2, level 0 to 20) or all"; return null; }
                    break;
                case "--record-audio":
                    o.RecordAudio = Next();
                    if (string.IsNullOrWhiteSpace(o.RecordAudio)) { error = "--record-audio needs a file name"; return null; }
                    break;
                case "--help" or "-h" or "-?": o.Help = true; break;
                // Names are matched exactly, including case, and a bare word that no option has
                // taken as its value ends up here too.
                default: error = $"unknown option '{a}' (see --help)"; return null;
            }
        }
        // Has to follow the loop: inside it, "--benchmark --headless" and "--headless --benchmark"
        // would need a check in both cases.
        if (o.Benchmark && o.Headless) { error = "--benchmark needs a window; drop --headless"; return null; }
        if (o.Novice && o.Autoplay == null) { error = "--novice goes with --autoplay M:L"; return null; }
        // The autopilot proves the routes; it meets traffic only when asked to.
        return o;
    }
}
