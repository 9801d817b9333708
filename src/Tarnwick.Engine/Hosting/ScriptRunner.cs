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
/// screenshot shot.png
/// quit
/// </code>
/// Lines starting with # are comments. A failed line stops the script with a message naming it.
/// </summary>
public sealed class ScriptRunner
{
    public sealed record Step(int Line, string Verb, string[] Args, string Text);

    readonly Runtime rt;
    readonly List<Step> steps;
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

    public static ScriptRunner FromFile(Runtime rt, string path) => new(rt, Parse(File.ReadAllText(path)));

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
        Failure = $"script line {s.Line} failed: '{s.Verb} {s.Text}': {why}";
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
        switch (s.Verb)
        {
            case "wait":
            {
                if (s.Args.Length == 0) { Fail(s, "needs a duration"); return false; }
                bool inFrames = s.Args.Length > 1 && s.Args[1].StartsWith("frame", StringComparison.OrdinalIgnoreCase) || s.Args[0].EndsWith('f');
                var num = s.Args[0].TrimEnd('s', 'f');
                if (!TryDuration(num, inFrames ? MaxFrames : MaxSeconds, out var v, out var why)) { Fail(s, why); return false; }
                return inFrames ? frames >= (int)v : elapsed >= v - 1e-5f;
            }
            case "click":
            case "hold":
            {
                if (s.Args.Length == 0) { Fail(s, "needs a widget"); return false; }
                float holdFor = 0;
                bool timed = s.Verb == "hold" && s.Args.Length > 1 && float.TryParse(s.Args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out holdFor);
                if (timed && !TryDuration(s.Args[^1], MaxSeconds, out holdFor, out var holdWhy)) { Fail(s, holdWhy); return false; }
                var target = timed ? string.Join(' ', s.Args[..^1]) : string.Join(' ', s.Args);
                if (pointerTarget == null)
                {
                    var w = WidgetFinder.Find(rt, target);
                    if (w == null)
                    {
                        if (elapsed >= FindTimeout) { Fail(s, $"no widget '{target}'"); return false; }
                        return false;
                    }
                    var rect = w.GetComponent<RectTransform>()?.GetRect();
                    if (rect == null) { Fail(s, $"'{target}' has no rectangle"); return false; }
                    pointerTarget = rect.Value.Center;
                    pointerDown = true;
                    input.SetPointer(rt.UI.ReferenceToScreen(pointerTarget.Value), true);
                    elapsed = 0; frames = 0;
                    return false;
                }
                // Held for at least two frames, as a real press would be.
                bool held = s.Verb == "click" ? frames >= 2 : elapsed >= holdFor && frames >= 2;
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
                if (s.Args.Length == 0 || !TryKey(s.Args[0], out var k)) { Fail(s, "unknown key"); return false; }
                if (first) { heldKey = k; input.SetKey(k, true); return false; }
                if (heldKey != Key.None) { input.SetKey(k, false); heldKey = Key.None; return false; }
                return true;
            }
            case "holdkey":
            {
                if (s.Args.Length == 0 || !TryKey(s.Args[0], out var k)) { Fail(s, "unknown key"); return false; }
                float dur = 0;
                if (s.Verb == "holdkey" && s.Args.Length < 2) { Fail(s, "needs a key and seconds"); return false; }
                if (s.Verb == "holdkey" && !TryDuration(s.Args[1], MaxSeconds, out dur, out var why)) { Fail(s, why); return false; }
                if (first) { heldKey = k; input.SetKey(k, true); return false; }
                if (frames < 2 || elapsed < dur) return false;
                input.SetKey(k, false);
                heldKey = Key.None;
                return true;
            }
            case "type":
                foreach (var ch in s.Text) input.AddTypedChar(ch);
                return true;
            case "waitfor":
            {
                float timeout = FindTimeout;
                var args = s.Args;
                if (args.Length > 1 && float.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                {
                    if (!TryDuration(args[^1], MaxSeconds, out timeout, out var why)) { Fail(s, why); return false; }
                    args = args[..^1];
                }
                if (WidgetFinder.Find(rt, string.Join(' ', args)) != null) return true;
                if (elapsed >= timeout) { Fail(s, "timed out"); return false; }
                return false;
            }
            case "screenshot":
                if (s.Args.Length == 0) { Fail(s, "needs a file name"); return false; }
                rt.Platform.Screenshot(s.Text);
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

    /// <summary>Longest wait, hold or timeout a script may ask for: a day, far past any real script.</summary>
    public const float MaxSeconds = 86400f;
    public const float MaxFrames = 60f * 86400f;

    /// <summary>
    /// A duration as a script gives it: a finite, non-negative number no larger than <paramref name="max"/>.
    /// NaN, infinities and absurd values would otherwise run a headless script for ever.
    /// </summary>
    public static bool TryDuration(string text, float max, out float value, out string why)
    {
        why = "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) { why = $"bad duration '{text}'"; return false; }
        if (!float.IsFinite(value) || value < 0 || value > max)
        {
            why = $"duration '{text}' must be a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}";
            value = 0;
            return false;
        }
        return true;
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
