namespace Tarnwick.Game;

/// <summary>
/// The per-level passenger tables: how many passengers a level has and which slots board at which stop. Every row
/// is a run of consecutive slots, so a row is a first slot and a count and reading one allocates nothing.
/// Slot i is passenger id i + 1. Level indices outside 0-20 have no passengers.
/// </summary>
public static class PassengerRoster
{
    public const int LevelCount = 21;

    /// <summary>A run of consecutive slots.</summary>
    public readonly record struct Slots(int First, int Count)
    {
        public static readonly Slots None = new(0, 0);
        public int End => First + Count;
        public bool Contains(int slot) => slot >= First && slot < End;
    }

    // Per level: passengers created, id of the last first-stop passenger (0 in single-stop levels).
    static readonly (int Total, int Point1)[] rows =
    [
        (2, 0),                 // 0
        (3, 0), (3, 0),         // 1, 2
        (4, 0), (4, 0),         // 3, 4
        (4, 2), (4, 2),         // 5, 6
        (5, 3),                 // 7
        (5, 2), (5, 2),         // 8, 9
        (5, 3),                 // 10
        (3, 0),                 // 11
        (4, 0),                 // 12
        (5, 3),                 // 13
        (5, 2),                 // 14
        (5, 3),                 // 15
        (5, 2),                 // 16
        (4, 2), (4, 2),         // 17, 18
        (3, 0),                 // 19
        (5, 0),                 // 20
    ];

    public static bool HasRow(int level) => (uint)level < (uint)rows.Length;

    /// <summary>Passengers the level creates (0 outside the table).</summary>
    public static int Total(int level) => HasRow(level) ? rows[level].Total : 0;

    /// <summary>The level has a second pickup stop.</summary>
    public static bool IsTwoStop(int level) => HasRow(level) && rows[level].Point1 != 0;

    /// <summary>The id of the last passenger boarding at the first stop of a two-stop level; 0 when the level has no such row.</summary>
    public static int Point1(int level) => HasRow(level) ? rows[level].Point1 : 0;

    /// <summary>The slots created at the start of the level.</summary>
    public static Slots Created(int level) => new(0, Total(level));

    /// <summary>
    /// The slots that board at a stop (the same slots are handed to the bus when that boarding completes):
    /// every slot in a single-stop level; in a two-stop level the first-stop slots at <paramref name="point"/> 0,
    /// the rest at 1, and none at any other value.
    /// </summary>
    public static Slots Boarding(int level, int point)
    {
        if (!HasRow(level)) return Slots.None;
        var (total, p1) = rows[level];
        if (p1 == 0) return new Slots(0, total);
        return point switch
        {
            0 => new Slots(0, p1),
            1 => new Slots(p1, total - p1),
            _ => Slots.None,
        };
    }

    /// <summary>The slots made ready to leave at the drop-off: everybody.</summary>
    public static Slots DropoffPrepared(int level) => Created(level);

    /// <summary>The slots the drop-off schedule sends out; the press itself sends the last one.</summary>
    public static Slots DropoffSent(int level) => HasRow(level) ? new Slots(0, Total(level) - 1) : Slots.None;
}
