using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Content.Driving;

/// <summary>
/// The keys and gamepad buttons in force for each row of <see cref="HudBindings.Table"/>: two key slots and one
/// button a row. Starts from the table's own keys; the Controls page changes it, the preferences file keeps it.
/// </summary>
public sealed class KeyBindings
{
    public const int KeySlots = 2;
    /// <summary>Keys the game keeps for itself: Escape backs out of a capture and closes pop-ups; F1 takes a
    /// screenshot and F11 goes full screen in the window host.</summary>
    public static bool Reserved(Key k) => k is Key.Escape or Key.F1 or Key.F11 or Key.None or Key.Count;

    readonly HudBinding[] table;
    readonly Key[] keys;
    readonly GamepadButton?[] pads;

    /// <summary>Goes up on every change, so screens showing the bindings know to write them again.</summary>
    public int Version { get; private set; }

    public KeyBindings(HudBinding[]? table = null)
    {
        this.table = table ?? HudBindings.Table;
        keys = new Key[this.table.Length * KeySlots];
        pads = new GamepadButton?[this.table.Length];
        ResetDefaults();
    }

    public int Count => table.Length;
    public HudBinding Row(int row) => table[row];
    public Key KeyAt(int row, int slot) => keys[row * KeySlots + slot];
    public GamepadButton? Pad(int row) => pads[row];

    /// <summary>The row of an action by its name, or −1.</summary>
    public int IndexOf(string action)
    {
        for (int i = 0; i < table.Length; i++) if (table[i].Action == action) return i;
        return -1;
    }

    /// <summary>The row for a HUD widget path, or −1.</summary>
    public int IndexOfWidget(string widget)
    {
        for (int i = 0; i < table.Length; i++) if (table[i].Widget == widget) return i;
        return -1;
    }

    /// <summary>Any key of the row held this frame.</summary>
    public bool KeyHeld(int row)
    {
        if (row < 0) return false;
        for (int s = 0; s < KeySlots; s++) { var k = keys[row * KeySlots + s]; if (k != Engine.Key.None && Input.GetKey(k)) return true; }
        return false;
    }

    public void ResetDefaults()
    {
        for (int r = 0; r < table.Length; r++) SetRowDefault(r);
        Version++;
    }

    void SetRowDefault(int r)
    {
        var d = table[r].Keys;
        for (int s = 0; s < KeySlots; s++) keys[r * KeySlots + s] = s < d.Length ? d[s] : Engine.Key.None;
        pads[r] = table[r].Pad;
    }

    /// <summary>
    /// Puts a key in a row's slot. A key already used elsewhere moves: the other place gets this slot's old key
    /// (a swap). Returns what the player should read about it: the swap, a refusal, or null when nothing clashed.
    /// </summary>
    public string? Rebind(int row, int slot, Key key)
    {
        if (row < 0 || row >= table.Length || slot < 0 || slot >= KeySlots) return null;
        if (Reserved(key)) return KeyName(key) + " is kept for the game";
        int at = row * KeySlots + slot;
        var old = keys[at];
        if (old == key) return null;
        string? note = null;
        for (int i = 0; i < keys.Length; i++)
        {
            if (i == at || keys[i] != key) continue;
            keys[i] = old;
            int other = i / KeySlots;
            note = other == row
                ? $"{KeyName(key)} swapped within {table[row].Action}"
                : old == Engine.Key.None
                    ? $"{KeyName(key)} taken from {table[other].Action}"
                    : $"{KeyName(key)} was on {table[other].Action}: swapped, {table[other].Action} is now {KeyName(old)}";
        }
        keys[at] = key;
        Version++;
        return note;
    }

    /// <summary>Puts a gamepad button on a row; a button used by another row swaps over to this row's old one.</summary>
    public string? RebindPad(int row, GamepadButton button)
    {
        if (row < 0 || row >= table.Length || button >= GamepadButton.Count) return null;
        var old = pads[row];
        if (old == button) return null;
        string? note = null;
        for (int i = 0; i < pads.Length; i++)
        {
            if (i == row || pads[i] != button) continue;
            pads[i] = old;
            note = old is { } o
                ? $"{PadName(button)} was on {table[i].Action}: swapped, {table[i].Action} is now {PadName(o)}"
                : $"{PadName(button)} taken from {table[i].Action}";
        }
        pads[row] = button;
        Version++;
        return note;
    }

    /// <summary>Empties a key slot (or the button, for slot −1).</summary>
    public void Clear(int row, int slot)
    {
        if (row < 0 || row >= table.Length) return;
        if (slot < 0) pads[row] = null;
        else if (slot < KeySlots) keys[row * KeySlots + slot] = Engine.Key.None;
        Version++;
    }

    // ----- preferences -----

    public const string Prefix = "bind.";

    /// <summary>"W,Up|South": the key slots, then the button; "-" for an empty one.</summary>
    public string Encode(int row)
    {
        var parts = new string[KeySlots];
        for (int s = 0; s < KeySlots; s++) { var k = keys[row * KeySlots + s]; parts[s] = k == Engine.Key.None ? "-" : k.ToString(); }
        return string.Join(",", parts) + "|" + (pads[row] is { } p ? p.ToString() : "-");
    }

    /// <summary>Reads the rows kept in the store. A row that cannot be read, or clashes with one read before it,
    /// keeps its default, with a log line.</summary>
    public void Load(KeyValueStore store)
    {
        ResetDefaults();
        var seenKeys = new HashSet<Key>();
        var seenPads = new HashSet<GamepadButton>();
        var wanted = new Key[KeySlots];
        for (int r = 0; r < table.Length; r++)
        {
            string name = Prefix + table[r].Action;
            if (!store.HasKey(name)) continue;
            var text = store.GetString(name, "\0");
            if (!TryDecode(text, table[r].Keys, wanted, out var pad))
            {
                Log.Warn($"controls: the binding for \"{table[r].Action}\" in the preferences ({Printable(text)}) cannot be read; the default stays");
                continue;
            }
            for (int s = 0; s < KeySlots; s++) keys[r * KeySlots + s] = wanted[s];
            pads[r] = pad;
        }
        // A hand-edited file can give one key to two rows: the first keeps it, the other goes back to its defaults
        // if they are free, else loses just that key.
        for (int r = 0; r < table.Length; r++)
        {
            bool clash = false;
            for (int s = 0; s < KeySlots; s++) { var k = keys[r * KeySlots + s]; if (k != Engine.Key.None && seenKeys.Contains(k)) clash = true; }
            if (pads[r] is { } p0 && seenPads.Contains(p0)) clash = true;
            if (clash)
            {
                Log.Warn($"controls: the binding for \"{table[r].Action}\" in the preferences uses a key or button another action has; the default is used where free");
                for (int s = 0; s < KeySlots; s++)
                {
                    var k = keys[r * KeySlots + s];
                    if (k == Engine.Key.None || !seenKeys.Contains(k)) continue;
                    var d = s < table[r].Keys.Length ? table[r].Keys[s] : Engine.Key.None;
                    keys[r * KeySlots + s] = d != Engine.Key.None && !seenKeys.Contains(d) && !InRow(r, d, s) ? d : Engine.Key.None;
                }
                if (pads[r] is { } p1 && seenPads.Contains(p1))
                    pads[r] = table[r].Pad is { } dp && !seenPads.Contains(dp) ? dp : null;
            }
            for (int s = 0; s < KeySlots; s++) { var k = keys[r * KeySlots + s]; if (k != Engine.Key.None) seenKeys.Add(k); }
            if (pads[r] is { } p2) seenPads.Add(p2);
        }
        Version++;
    }

    bool InRow(int r, Key k, int exceptSlot)
    {
        for (int s = 0; s < KeySlots; s++) if (s != exceptSlot && keys[r * KeySlots + s] == k) return true;
        return false;
    }

    /// <summary>Writes every row that differs from the table's default; a default row leaves no line.</summary>
    public void Save(KeyValueStore store)
    {
        var defaults = new KeyBindings(table);
        for (int r = 0; r < table.Length; r++)
        {
            string name = Prefix + table[r].Action;
            var mine = Encode(r);
            if (mine == defaults.Encode(r)) { if (store.HasKey(name)) store.DeleteKey(name); }
            else if (store.GetString(name, "\0") != mine) store.SetString(name, mine);
        }
    }

    // A key the game keeps is refused, unless the row has it as shipped (Escape pauses).
    static bool TryDecode(string text, Key[] defaults, Key[] into, out GamepadButton? pad)
    {
        pad = null;
        var halves = text.Split('|');
        if (halves.Length != 2) return false;
        var ks = halves[0].Split(',');
        if (ks.Length != KeySlots) return false;
        for (int s = 0; s < KeySlots; s++)
        {
            var w = ks[s].Trim();
            if (w == "-") { into[s] = Engine.Key.None; continue; }
            if (!IsName(w) || !Enum.TryParse<Key>(w, true, out var k) || Reserved(k) && Array.IndexOf(defaults, k) < 0) return false;
            into[s] = k;
        }
        if (into[0] != Engine.Key.None && into[0] == into[1]) return false;
        var p = halves[1].Trim();
        if (p == "-") return true;
        if (!IsName(p) || !Enum.TryParse<GamepadButton>(p, true, out var b) || b >= GamepadButton.Count) return false;
        pad = b;
        return true;
    }

    // Enum parsing takes numbers too ("7"); a binding is always written by name.
    static bool IsName(string w) => w.Length > 0 && char.IsLetter(w[0]);

    static string Printable(string s)
    {
        if (s.Length > 40) s = s[..40] + "…";
        var sb = new System.Text.StringBuilder(s.Length);
        foreach (var c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return "\"" + sb + "\"";
    }

    // ----- names the player reads -----

    public static string KeyName(Key k) => k switch
    {
        Engine.Key.None => "—",
        Engine.Key.Up => "↑", Engine.Key.Down => "↓", Engine.Key.Left => "←", Engine.Key.Right => "→", Engine.Key.Escape => "Esc",
        Engine.Key.Digit0 or Engine.Key.Digit1 or Engine.Key.Digit2 or Engine.Key.Digit3 or Engine.Key.Digit4 or Engine.Key.Digit5
            or Engine.Key.Digit6 or Engine.Key.Digit7 or Engine.Key.Digit8 or Engine.Key.Digit9 => ((int)(k - Engine.Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        Engine.Key.LeftShift => "L Shift", Engine.Key.RightShift => "R Shift", Engine.Key.LeftControl => "L Ctrl", Engine.Key.RightControl => "R Ctrl",
        Engine.Key.LeftAlt => "L Alt", Engine.Key.RightAlt => "R Alt", Engine.Key.PageUp => "Page Up", Engine.Key.PageDown => "Page Down",
        Engine.Key.Minus => "-", Engine.Key.Equals => "=", Engine.Key.Comma => "<", Engine.Key.Period => ">", Engine.Key.Slash => "/",
        _ => k.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB", GamepadButton.RightBumper => "RB", GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down", GamepadButton.DpadLeft => "D-pad left", GamepadButton.DpadRight => "D-pad right",
        GamepadButton.Back => "Back", GamepadButton.Start => "Start", GamepadButton.LeftStick => "L stick", GamepadButton.RightStick => "R stick",
        _ => b.ToString(),
    };

    /// <summary>"W / ↑" for a row's keys, "—" when it has none.</summary>
    public string KeysText(int row)
    {
        string a = KeyAt(row, 0) == Engine.Key.None ? "" : KeyName(KeyAt(row, 0));
        string b = KeyAt(row, 1) == Engine.Key.None ? "" : KeyName(KeyAt(row, 1));
        return a.Length > 0 && b.Length > 0 ? a + " / " + b : a.Length > 0 ? a : b.Length > 0 ? b : "—";
    }

    public string PadText(int row) => Pad(row) is { } p ? PadName(p) : "—";
}
