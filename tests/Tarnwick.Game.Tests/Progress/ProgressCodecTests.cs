/*
 * Compares ProgressCodec with the old build's serializer, byte for byte when writing and value for
 * value when reading, and checks that damaged input is refused without an exception. Records holds
 * factories for records, which drive the write and read theories by name. Good builds one fixed
 * 889-byte file, the offset helpers locate fields in it, and Patch changes a fresh copy for many
 * of the BadFiles and AcceptedVariants cases. The offsets hold only for that file's shape, so
 * changing its modes, levels or buses moves them.
 */
extern alias oracle;

using System.Buffers.Binary;
using System.Collections;
using Tarnwick.Game.Progress;
using static Tarnwick.Game.Tests.Progress.ProgressFixtures;
using OldFormatter = oracle::Oracle;

namespace Tarnwick.Game.Tests.Progress;

public class ProgressCodecTests
{
    /// <summary>Records whose file bytes we compare with the older build's; size from the layout notes where known.</summary>
    static readonly Dictionary<string, (Func<Prefs> Make, int? Size, bool Readable)> Records = new()
    {
        ["2x20, 5 buses"] = (() => Make(2, 20, 5), 936, true),
        ["2x15, 8 buses, local and ambiguous-DST dates"] =
            (() => Make(2, 15, 8).WithDates(Local1, Local2, AmbiguousLocal), 889, true),
        ["3x25, 10 buses"] = (() => Make(3, 25, 10), 1160, true),
        ["1x25, 5 buses"] = (() => Make(1, 25, 5), 817, true),
        ["fresh record: both arrays null"] = (() => new Prefs(), 555, false),
        ["gameMode null, buses present"] = (() => { var p = Make(2, 5, 3); p.GameMode = null!; return p; }, null, false),
        ["no modes, no buses"] = (() => { var p = Make(0, 0, 0); return p; }, null, true),
        ["null modes: single, run of 3, run of 300"] = (() =>
        {
            var p = Make(2, 6, 4);
            var m = p.GameMode;
            // NRBF has different records for a single null, a run counted in one byte and a run
            // counted in an Int32; runs of 1, 3 and 300 reach all three.
            p.GameMode = [null!, m[0], null!, null!, null!, m[1], .. new GameMode[300]];
            return p;
        }, null, true),
        ["mode with null and empty arrays"] = (() =>
        {
            var p = Make(3, 4, 2);
            p.GameMode[0].LevelUnlocked = null!;
            p.GameMode[1].LevelStars = [];
            p.GameMode[2].LevelStars = null!;
            return p;
        }, null, true),
        ["shared arrays are written once"] = (() =>
        {
            var p = Make(3, 5, 5);
            p.GameMode[1].LevelUnlocked = p.GameMode[0].LevelUnlocked;
            p.GameMode[2] = p.GameMode[0];
            // One bool[] now serves as the buses and as the unlocked levels of all three modes, so
            // later uses must be references to the first.
            p.PlayerObjectBought = p.GameMode[0].LevelUnlocked;
            return p;
        }, null, true),
        ["shared modes, repeated and apart"] = (() =>
        {
            var p = Make(2, 3, 2);
            var (a, b) = (p.GameMode[0], p.GameMode[1]);
            b.LevelStars = a.LevelStars;
            p.GameMode = [a, a, null!, a, b, null!, null!, b];
            return p;
        }, null, true),
        ["utc, max and unspecified dates, extreme ints"] = (() =>
        {
            var p = Make(2, 3, 1, coins: int.MinValue).WithDates(
                new DateTime(2024, 2, 29, 12, 0, 0, DateTimeKind.Utc), DateTime.MaxValue, new DateTime(2000, 1, 1));
            p.RewardDay = int.MaxValue;
            return p;
        }, null, true),
    };

    public static TheoryData<string> RecordNames => new(Records.Keys);

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void Writes_the_same_bytes_as_the_old_build(string name)
    {
        var (make, size, _) = Records[name];
        var ours = ProgressCodec.Write(make());
        Assert.Equal(OldBytes(make()), ours);
        // Each level costs five bytes per mode, one bool and one Int32, and each bus one byte:
        // going from 2x20 with 5 buses to 2x15 with 8 gives 936 - 50 + 3 = 889.
        if (size is int expected) Assert.Equal(expected, ours.Length);
    }

    [Theory]
    [MemberData(nameof(RecordNames))]
    public void Reads_every_value_of_an_old_build_file_and_writes_it_back_unchanged(string name)
    {
        var (make, _, readable) = Records[name];
        var old = ToOld(make());
        var bytes = OldFormatter.Serialize(old);

        bool ok = ProgressCodec.TryRead(bytes, out var read, out var error);

        // A null top-level array can be written but is refused on reading; null modes, and null
        // arrays inside a mode, are accepted.
        if (!readable)
        {
            Assert.False(ok);
            Assert.Contains("null", error);
            return;
        }
        Assert.True(ok, error);
        Assert.NotNull(read);
        AssertSameValues(old, read);
        // Writing the result back also shows that shared references and null runs survived the
        // read.
        Assert.Equal(bytes, ProgressCodec.Write(read));
    }

    [Fact]
    public void Keeps_the_ambiguous_daylight_saving_flag()
    {
        Assert.Equal(DateTimeKind.Local, AmbiguousLocal.Kind);
        var p = new Prefs { GameMode = [], PlayerObjectBought = [], LastClaimedRewardTime = AmbiguousLocal };

        Assert.True(ProgressCodec.TryRead(ProgressCodec.Write(p), out var read, out var error), error);

        // The top two bits are both set, which is how DateTime marks a local time in the repeated
        // daylight-saving hour; other local times have only the highest bit set.
        Assert.Equal(0xC8DF323FDE12C400, Bits(read.LastClaimedRewardTime));
        Assert.Equal(0ul, Bits(read.FirstTimeOpenTime)); // MinValue stays kind Unspecified
    }

    // Offsets into the 2x15, 8-bus fixture (889 bytes), worked out from the record layout.
    static byte[] Good() => OldBytes(Make(2, 15, 8).WithDates(Local1, Local2, Local1));
    /// <summary>
    /// The last member name is followed by 22 type bytes, one per member; the extra type
    /// information starts after them.
    /// </summary>
    static int Extras(byte[] b) => IndexOf(b, "rewardDay") + "rewardDay".Length + 22;
    /// <summary>
    /// The extra information takes 36 bytes: 16 primitive codes, 15 for the GameMode[] class
    /// (length byte, ten characters, four-byte library id), one for the bool[] and four more
    /// primitive codes. The library id of Prefs adds the last 4.
    /// </summary>
    static int Values(byte[] b) => Extras(b) + 36 + 4;
    /// <summary>
    /// Nine bools and seven Int32 values come first, 9 + 28 = 37 bytes. Two five-byte references
    /// follow, gameMode and playerObjectBought, each a record byte and a four-byte id, so the first
    /// date is at +10.
    /// </summary>
    static int GameModeRef(byte[] b) => Values(b) + 37;
    /// <summary>
    /// Skips the eight characters of the array's element class name and the four-byte library id
    /// after it.
    /// </summary>
    static int FirstModeElement(byte[] b) => IndexOf(b, "GameMode", 1) + 8 + 4;

    static byte[] Patch(Action<byte[]> change)
    {
        var b = Good();
        change(b);
        return b;
    }

    static void Int(byte[] b, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
    /// <summary>
    /// The text written must be as long as the text it covers, or the length prefix and later
    /// offsets no longer fit.
    /// </summary>
    static void Ascii(byte[] b, int at, string text) => System.Text.Encoding.ASCII.GetBytes(text).CopyTo(b, at);

    /// <summary>
    /// The root id follows the first byte of the 17-byte header. In the levelStars cases the last
    /// record is ten header bytes plus 15 Int32 values, 70 in all, with one message end byte after
    /// it; its length field sits five bytes in.
    /// </summary>
    static readonly Dictionary<string, Func<byte[]>> BadFiles = new()
    {
        ["empty"] = () => [],
        ["10 bytes of a file"] = () => Good()[..10],
        ["100 bytes of a file"] = () => Good()[..100],
        ["message end cut"] = () => Good()[..^1],
        ["random bytes"] = () => { var b = new byte[889]; new Random(7).NextBytes(b); return b; },
        ["header only"] = () => Good()[..17],
        ["root is another class"] = () => Patch(b => Ascii(b, IndexOf(b, "Prefs"), "Setts")),
        ["root is a Hashtable"] = () => OldFormatter.Serialize(new Hashtable { ["goldCoins"] = 500 }),
        ["root id points at a bool[]"] = () => Patch(b => Int(b, 1, 7)),
        ["root id points nowhere"] = () => Patch(b => Int(b, 1, 99)),
        ["member missing"] = () => Patch(b => Ascii(b, IndexOf(b, "rewardDay"), "rewardDaz")),
        ["Int32 member stored as Single"] = () => Patch(b => b[Extras(b) + 3] = 11),
        ["DateTime member stored as Int64"] = () => Patch(b => b[Extras(b) + 16 + 15 + 1] = 9),
        ["DateTime ticks past the maximum"] = () => Patch(b => BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(GameModeRef(b) + 10), 0x3FFF_FFFF_FFFF_FFFF)),
        ["broken reference"] = () => Patch(b => Int(b, GameModeRef(b) + 1, 99)),
        ["gameMode refers to the bool[]"] = () => Patch(b => Int(b, GameModeRef(b) + 1, 4)),
        ["playerObjectBought refers to the GameMode[]"] = () => Patch(b => Int(b, GameModeRef(b) + 6, 3)),
        ["playerObjectBought is a byte[]"] = () => Patch(b =>
        {
            b[Extras(b) + 16 + 15] = 2;
            // The array's own record changes along with the declared type, so the two agree and
            // only the wrong element type is left to refuse. Ten skips the two mode references,
            // nine the record byte, id and length.
            b[FirstModeElement(b) + 10 + 9] = 2;
        }),
        ["GameMode element is a bool[]"] = () => Patch(b => Int(b, FirstModeElement(b) + 1, 4)),
        ["GameMode element is another class"] = () => Patch(b => Ascii(b, IndexOf(b, "GameMode", 2), "GameMods")),
        ["levelStars claims 2^31-1 elements"] = () => Patch(b => Int(b, b.Length - 1 - 70 + 5, int.MaxValue)),
        ["levelStars claims a negative length"] = () => Patch(b => Int(b, b.Length - 1 - 70 + 5, -1)),
        ["gameMode null"] = () => ProgressCodec.Write(new Prefs { PlayerObjectBought = [true] }),
        ["playerObjectBought null"] = () => ProgressCodec.Write(new Prefs { GameMode = [Mode(3, 1)] }),
    };

    public static TheoryData<string> BadFileNames => new(BadFiles.Keys);

    [Theory]
    [MemberData(nameof(BadFileNames))]
    public void Rejects_a_bad_file_with_a_reason(string name)
    {
        var bytes = BadFiles[name]();

        Assert.False(ProgressCodec.TryRead(bytes, out var prefs, out var error));
        Assert.Null(prefs);
        Assert.False(string.IsNullOrWhiteSpace(error));

        using var stream = new MemoryStream(bytes);
        Assert.False(ProgressCodec.TryRead(stream, out _, out _));
    }

    public static TheoryData<string> AcceptedVariantNames => new(AcceptedVariants.Keys);

    static readonly Dictionary<string, Func<byte[]>> AcceptedVariants = new()
    {
        ["another library name"] = () => Patch(b => Ascii(b, IndexOf(b, "Assembly-CSharp"), "Tarnwick-Gamexx")),
        ["bytes after the message end"] = () => [.. Good(), 0xDE, 0xAD],
    };

    [Theory]
    [MemberData(nameof(AcceptedVariantNames))]
    public void Accepts_harmless_variants(string name)
    {
        Assert.True(ProgressCodec.TryRead(AcceptedVariants[name](), out var read, out var error), error);
        Assert.Equal(ProgressCodec.Write(Make(2, 15, 8).WithDates(Local1, Local2, Local1)), ProgressCodec.Write(read));
    }

    [Fact]
    public void Never_throws_on_any_truncation_or_single_byte_change()
    {
        var good = Good();
        for (int n = 0; n < good.Length; n++)
            Assert.False(ProgressCodec.TryRead(good.AsSpan(0, n), out _, out _), $"{n} bytes read as a record");

        var b = (byte[])good.Clone();
        for (int i = 0; i < b.Length; i++)
        {
            byte original = b[i];
            // Some of these values can equal the original byte, so an unchanged file may be read
            // here too, and that passes.
            foreach (byte v in new byte[] { 0x00, 0xFF, (byte)(original ^ 0x01), (byte)(original + 1), 0x80 })
            {
                b[i] = v;
                if (ProgressCodec.TryRead(b, out var read, out _))
                {
                    // NRBF has no checksum, so some changes read fine; they must still be playable shapes.
                    Assert.NotNull(read.GameMode);
                    Assert.NotNull(read.PlayerObjectBought);
                }
            }
            // Restored before moving on, so a trial differs from the good file in one byte at
            // most.
            b[i] = original;
        }
    }
}
