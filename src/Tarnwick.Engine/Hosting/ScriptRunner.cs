using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Plays a plain-text list of player actions through the runtime's own input, one line at a time:
/// <code>
/// wait 1.5            seconds of real frame time (also "wait 1.5s")
/// wait 30 frames      frames
/// click Play          a widget by its label, or by object path ("Canvas/Menu/Play")
/// hold Accelerator 2  press and hold a widget for seconds
/// press Escape        tap a key: one frame down, one frame up
/// holdkey W 0.5       hold a key for seconds
/// type Jörg 7         type text into the focused field
/// waitfor Play 5      wait until a widget is there (timeout seconds, default 10)
/// clickif Close 3     click a widget if it appears within the seconds (default 2), else go on: for a card
///                     that may or may not show
/// screenshot shot.png
/// quit
/// </code>
/// Lines starting with # are comments. A failed line stops the script with a message naming it.
/// </summary>
public sealed class ScriptRunner
{
    public sealed record Step(int Line, string Verb, string[] Args, string Text);

    /// <summary>What a step's arguments say, worked out once so that playing a step allocates nothing.</summary>
    readonly struct Prepared
    {
        public readonly string? Error;      // reported when the step is reached
        public readonly string Target;      // widget path or label
        public readonly float Seconds;      // duration, hold time or timeout
        public readonly bool InFrames;
        public readonly Key Key;

        public Prepared(string? error, string target = "", float seconds = 0, bool inFrames = false, Key key = Key.None)
        {
            Error = error; Target = target; Seconds = seconds; InFrames = inFrames; Key = key;
        }
    }

    readonly Runtime rt;
    readonly List<Step> steps;
    readonly Prepared[] prepared;
    int index;
    // per-step state
    float elapsed;
    int frames;
    Vector2? pointerTarget;
    bool pointerDown;
    Key heldKey = Key.None;
    bool started;

    public ScriptRunner(Runtime rt, IEnumerable<Step> steps)
    {
        this.rt = rt;
        this.steps = steps.ToList();
        prepared = new Prepared[this.steps.Count];
        for (int i = 0; i < prepared.Length; i++) prepared[i] = Prepare(this.steps[i]);
    }

    /// <summary>Plays the steps again from the first (a driving loop); what the last pass held is released.</summary>
    public void Restart()
    {
        ReleaseAll();
        index = 0;
        started = false; elapsed = 0; frames = 0;
        Finished = false;
        Failure = null;
    }

    /// <summary>Line number of the step being played, 0 when finished.</summary>
    public int CurrentLine => index < steps.Count && !Finished ? steps[index].Line : 0;

    /// <summary>Longest wait a script may ask for: a day of game time, or a day of frames at 60 a second.</summary>
    public const float MaxSeconds = 86400f, MaxFrames = 86400f * 60f;

    /// <summary>A finite, non-negative duration no longer than <paramref name="max"/>.</summary>
    public static bool TryDuration(string text, float max, out float value, out string why)
    {
        why = "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) { why = "bad duration"; return false; }
        if (!float.IsFinite(value) || value < 0 || value > max)
        {
            why = $"the duration must be a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
            value = 0;
            return false;
        }
        return true;
    }

    static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    static Prepared Prepare(Step s)
    {
        switch (s.Verb)
        {
            case "wait":
            {
                if (s.Args.Length == 0) return new("needs a duration");
                bool inFrames = s.Args.Length > 1 && s.Args[1].StartsWith("frame", StringComparison.OrdinalIgnoreCase) || s.Args[0].EndsWith('f');
                if (!TryDuration(s.Args[0].TrimEnd('s', 'f'), inFrames ? MaxFrames : MaxSeconds, out var v, out var why)) return new(why);
                return new(null, seconds: v, inFrames: inFrames);
            }
            case "click":
            case "hold":
            {
                if (s.Args.Length == 0) return new("needs a widget");
                float holdFor = 0;
                bool timed = s.Verb == "hold" && s.Args.Length > 1 && Num(s.Args[^1], out _);
                if (timed && !TryDuration(s.Args[^1], MaxSeconds, out holdFor, out var holdWhy)) return new(holdWhy);
                var target = timed ? string.Join(' ', s.Args[..^1]) : string.Join(' ', s.Args);
                return new(null, target, holdFor);
            }
            case "clickif":
            case "waitfor":
            {
                if (s.Args.Length == 0) return new("needs a widget");
                float timeout = s.Verb == "clickif" ? 2f : -1f;   // -1: the runner's FindTimeout
                var args = s.Args;
                if (args.Length > 1 && Num(args[^1], out _))
                {
                    if (!TryDuration(args[^1], MaxSeconds, out timeout, out var why)) return new(why);
                    args = args[..^1];
                }
                return new(null, string.Join(' ', args), timeout);
            }
            case "press":
            case "holdkey":
            {
                if (s.Args.Length == 0 || !TryKey(s.Args[0], out var k)) return new("unknown key");
                float dur = 0;
                if (s.Verb == "holdkey" && s.Args.Length < 2) return new("needs a key and seconds");
                if (s.Verb == "holdkey" && !TryDuration(s.Args[1], MaxSeconds, out dur, out var keyWhy)) return new(keyWhy);
                return new(null, seconds: dur, key: k);
            }
            case "screenshot":
                return s.Args.Length == 0 ? new("needs a file name") : new(null, s.Text);
            case "type":
            case "quit":
                return new(null);
            default:
                return new("unknown action");
        }
    }

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Default time a click or hold waits for its widget to appear (scene loads take a moment).</summary>
    public float FindTimeout { get; set; } = 10f;

    public static List<Step> Parse(string text)
    {
        var list = new List<Step>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var sp = line.IndexOf(' ');
            var verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            list.Add(new Step(i + 1, verb, SplitArgs(rest), rest));
        }
        return list;
    }

    static string[] SplitArgs(string s)
    {
        var parts = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == ' ') { i++; continue; }
            if (s[i] == '"')
            {
                int end = s.IndexOf('"', i + 1);
                if (end < 0) end = s.Length;
                parts.Add(s[(i + 1)..end]);
                i = end + 1;
            }
            else
            {
                int end = s.IndexOf(' ', i);
                if (end < 0) end = s.Length;
                parts.Add(s[i..end]);
                i = end;
            }
        }
        return parts.ToArray();
    }

    /// <summary>Far above any real script (a few kilobytes); a bigger file is refused unread.</summary>
    public const int MaxScriptBytes = 1 << 20;

    /// <summary>
    /// A script file's text: a regular file of at most <see cref="MaxScriptBytes"/>, opened without blocking
    /// (a named pipe or a device is refused). Throws IOException (or a decoding error) saying what is wrong.
    /// </summary>
    public static string ReadScript(string path) => SafeFiles.ReadAllText(path, MaxScriptBytes);

    public static ScriptRunner FromFile(Runtime rt, string path) => new(rt, Parse(ReadScript(path)));

    /// <summary>Runs before each frame's input is frozen; drives pointer and keys of the current step.</summary>
    public void BeforeInput()
    {
        if (Finished) return;
        var input = rt.Input;
        // Keep what the script holds on top of whatever the real devices say.
        if (pointerTarget is { } pt) input.SetPointer(rt.UI.ReferenceToScreen(pt), pointerDown);
        if (heldKey != Key.None) input.SetKey(heldKey, true);

        while (index < steps.Count)
        {
            var s = steps[index];
            if (!RunStep(s, input)) return;   // step still in progress
            index++;
            started = false; elapsed = 0; frames = 0;
            // The picture is taken when this frame is drawn, so what follows waits for the next frame.
            if (s.Verb == "screenshot" && index < steps.Count) return;
        }
        Finished = true;
    }

    void Fail(Step s, string why)
    {
        // The line once, cut and with its control characters escaped: a script is outside text.
        Failure = $"script line {s.Line} failed: '{LogText.Quote(s.Text.Length == 0 ? s.Verb : s.Verb + " " + s.Text, 120)}': {why}";
        Log.Error(Failure);
        Finished = true;
        QuitRequested = true;
        ReleaseAll();
    }

    void ReleaseAll()
    {
        if (heldKey != Key.None) rt.Input.SetKey(heldKey, false);
        heldKey = Key.None;
        if (pointerTarget is { } pt) rt.Input.SetPointer(rt.UI.ReferenceToScreen(pt), false);
        pointerTarget = null; pointerDown = false;
    }

    /// <summary>Returns true when the step is complete.</summary>
    bool RunStep(Step s, InputState input)
    {
        bool first = !started;
        started = true;
        float dt = rt.Clock.UnscaledDeltaTime;
        if (!first) { elapsed += dt; frames++; }
        ref readonly var p = ref prepared[index];
        if (p.Error != null) { Fail(s, p.Error); return false; }
        switch (s.Verb)
        {
            case "wait":
                return p.InFrames ? frames >= (int)p.Seconds : elapsed >= p.Seconds - 1e-5f;
            case "click":
            case "hold":
            case "clickif":
            {
                bool optional = s.Verb == "clickif";
                if (pointerTarget == null)
                {
                    var w = WidgetFinder.Find(rt, p.Target);
                    if (w == null)
                    {
                        if (optional) return elapsed >= p.Seconds;   // not there: nothing to close
                        if (elapsed >= FindTimeout) { Fail(s, "no such widget"); return false; }
                        return false;
                    }
                    var rect = w.GetComponent<RectTransform>()?.GetRect();
                    if (rect == null) { Fail(s, "the widget has no rectangle"); return false; }
                    pointerTarget = rect.Value.Center;
                    pointerDown = true;
                    input.SetPointer(rt.UI.ReferenceToScreen(pointerTarget.Value), true);
                    elapsed = 0; frames = 0;
                    return false;
                }
                // Held for at least two frames, as a real press would be.
                bool held = s.Verb == "hold" ? elapsed >= p.Seconds && frames >= 2 : frames >= 2;
                if (!held) return false;
                if (pointerDown)
                {
                    pointerDown = false;
                    input.SetPointer(rt.UI.ReferenceToScreen(pointerTarget.Value), false);
                    return false;
                }
                pointerTarget = null;
                return true;
            }
            case "press":
            {
                // A whole press: down for one frame, up for the next, so the same key on the next line is a new press.
                if (first) { heldKey = p.Key; input.SetKey(p.Key, true); return false; }
                if (heldKey != Key.None) { input.SetKey(p.Key, false); heldKey = Key.None; return false; }
                return true;
            }
            case "holdkey":
            {
                if (first) { heldKey = p.Key; input.SetKey(p.Key, true); return false; }
                if (frames < 2 || elapsed < p.Seconds) return false;
                input.SetKey(p.Key, false);
                heldKey = Key.None;
                return true;
            }
            case "type":
                foreach (var ch in s.Text) input.AddTypedChar(ch);
                return true;
            case "waitfor":
            {
                if (WidgetFinder.Find(rt, p.Target) != null) return true;
                if (elapsed >= (p.Seconds < 0 ? FindTimeout : p.Seconds)) { Fail(s, "timed out"); return false; }
                return false;
            }
            case "screenshot":
                rt.Platform.Screenshot(p.Target);
                return true;
            case "quit":
                QuitRequested = true;
                rt.Platform.Quit();
                return true;
            default:
                Fail(s, "unknown action");
                return false;
        }
    }

    public static bool TryKey(string name, out Key key)
    {
        var n = name.Trim();
        key = n.ToLowerInvariant() switch
        {
            "esc" => Key.Escape,
            "return" => Key.Enter,
            "space" => Key.Space,
            "shift" => Key.LeftShift,
            "ctrl" or "control" => Key.LeftControl,
            "alt" => Key.LeftAlt,
            _ => Key.None,
        };
        if (key != Key.None) return true;
        if (n.Length == 1 && char.IsDigit(n[0])) { key = Key.Digit0 + (n[0] - '0'); return true; }
        return Enum.TryParse(n, true, out key) && key is > Key.None and < Key.Count;
    }
}

/// <summary>Finds a widget by object path or by the text it shows.</summary>
public static class WidgetFinder
{
    public static SceneObject? Find(Runtime rt, string target)
    {
        rt.UI.Invalidate();   // callers look between frames, after changes the draw list has not seen
        if (target.Contains('/'))
        {
            var o = rt.FindByPath(target);
            return o != null && o.ActiveInHierarchy ? o : null;
        }
        // By label: the top-most active selectable showing this text, else any active object of that name.
        SceneObject? best = null;
        var list = rt.UI.DrawList;
        for (int i = list.Count - 1; i >= 0 && best == null; i--)
        {
            if (list[i].Graphic is not Text t) continue;
            if (!string.Equals(t.Value.Trim(), target.Trim(), StringComparison.OrdinalIgnoreCase)) continue;
            var sel = t.SceneObject.GetComponentInParent<Selectable>();
            best = sel?.SceneObject ?? t.SceneObject;
        }
        if (best != null) return best;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var o = list[i].Graphic.SceneObject;
            if (o.Name == target) return o;
        }
        return null;
    }
}
