using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tarnwick.Game.Progress;

/// <summary>
/// Turns a <see cref="Prefs"/> record into the bytes of the progress file and back. The file is an
/// MS-NRBF object graph exactly as the older build's serialiser wrote it, so files move freely
/// between that build and this one. Pure: no file access, no logging.
/// </summary>
public static class ProgressCodec
{
    /// <summary>The library the class records name: the older build's game assembly.</summary>
    public const string LibraryName = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    // Record type codes.
    const byte RecHeader = 0, RecClassWithId = 1, RecClassWithMembersAndTypes = 5, RecBinaryArray = 7,
        RecMemberReference = 9, RecObjectNull = 10, RecMessageEnd = 11, RecLibrary = 12,
        RecObjectNullMultiple256 = 13, RecObjectNullMultiple = 14, RecArraySinglePrimitive = 15;

    // Member type codes and primitive codes.
    const byte TypePrimitive = 0, TypeClass = 4, TypePrimitiveArray = 7;
    const byte PrimBoolean = 1, PrimInt32 = 8, PrimDateTime = 13;

    const int RootId = 1, LibraryId = 2, FirstObjectId = 3;
    const ulong TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    // Everything before the first member value never changes: header, library, Prefs metadata.
    static readonly byte[] Prefix = BuildPrefix();
    static readonly byte[] ModeMetadata = BuildModeMetadata();
    static readonly byte[] ModeArrayElementType = BuildModeArrayElementType();

    [ThreadStatic] static Encoder? cachedEncoder;

    // What a record may declare. A real one has a few modes of a few dozen levels and a handful of
    // buses; these are far above that, and stop a small file that declares millions of elements
    // (a run of nulls costs five bytes) before anything that size is allocated.
    public const int MaxModes = 4096, MaxLevelsPerMode = 65536, MaxBuses = 65536, MaxLevelsInAll = 262144;

    /// <summary>
    /// Encodes <paramref name="prefs"/> as the progress file's bytes. Null arrays and null
    /// <see cref="GameMode"/> elements are written as nulls, so any record round-trips.
    /// </summary>
    public static byte[] Write(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var encoder = cachedEncoder ??= new Encoder();
        try
        {
            encoder.Encode(prefs);
            return encoder.ToArray();
        }
        finally
        {
            encoder.Clear();
        }
    }

    /// <summary>
    /// Decodes a progress file. Never throws: anything that is not a readable progress record
    /// returns false with a short reason in <paramref name="error"/>.
    /// </summary>
    /// <remarks>
    /// The root must be a class record named <c>Prefs</c> (any library) with all 22 members under
    /// their names and types; extra members are ignored. <c>gameMode</c> and <c>playerObjectBought</c>
    /// must be arrays (a record without them cannot be played). A null <see cref="GameMode"/> element,
    /// or a null <c>levelUnlocked</c>/<c>levelStars</c>, is accepted as null: the older build could
    /// write them. <see cref="ProgressMigration"/> counts such a mode as having no levels, so for a
    /// mode this build knows the built-in one takes its place. A file that shares an object between
    /// members is read with the same sharing, as the older build would have.
    /// </remarks>
    public static bool TryRead(ReadOnlySpan<byte> data, [NotNullWhen(true)] out Prefs? prefs, [NotNullWhen(false)] out string? error)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(data.Length, 1));
        try
        {
            data.CopyTo(buffer);
            using var stream = new MemoryStream(buffer, 0, data.Length, writable: false);
            return TryRead(stream, out prefs, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <inheritdoc cref="TryRead(ReadOnlySpan{byte}, out Prefs?, out string?)"/>
    /// <param name="stream">Read from its current position; left open.</param>
    public static bool TryRead(Stream stream, [NotNullWhen(true)] out Prefs? prefs, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        prefs = null;
        // Names what was being read when the decoder gave up, for the error text.
        string member = "";
        int modeIndex = -1;
        try
        {
            var root = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
            if (root is not ClassRecord c || c.TypeName.FullName != "Prefs")
            {
                error = $"root object is {root.TypeName.FullName}, not Prefs";
                return false;
            }

            var p = new Prefs
            {
                GameAudio = c.GetBoolean(member = "gameAudio"),
                GameMusic = c.GetBoolean(member = "gameMusic"),
                Voiceovers = c.GetBoolean(member = "voiceovers"),
                GoldCoins = c.GetInt32(member = "goldCoins"),
                HighScore = c.GetInt32(member = "highScore"),
                Difficulty = c.GetInt32(member = "difficulty"),
                Analytic_GameRunCount = c.GetInt32(member = "analytic_GameRunCount"),
                LastSelectedPlayerObj = c.GetInt32(member = "lastSelectedPlayerObj"),
                LastSelectedMode = c.GetInt32(member = "lastSelectedMode"),
                LastSelectedLevel = c.GetInt32(member = "lastSelectedLevel"),
                FbLoggedIn = c.GetBoolean(member = "fbLoggedIn"),
                FirstRun = c.GetBoolean(member = "firstRun"),
                TutorialShowed = c.GetBoolean(member = "tutorialShowed"),
                AppRated = c.GetBoolean(member = "appRated"),
                Mode2Unlocked = c.GetBoolean(member = "mode2Unlocked"),
                IsSteerControl = c.GetBoolean(member = "isSteerControl"),
                FirstTimeOpenTime = c.GetDateTime(member = "firstTimeOpenTime"),
                LastNotificationFireTime = c.GetDateTime(member = "lastNotificationFireTime"),
                LastClaimedRewardTime = c.GetDateTime(member = "lastClaimedRewardTime"),
                RewardDay = c.GetInt32(member = "rewardDay"),
            };

            switch (c.GetArrayRecord(member = "playerObjectBought"))
            {
                case SZArrayRecord<bool> { Length: > MaxBuses } big: error = $"playerObjectBought declares {big.Length} buses, more than {MaxBuses}"; return false;
                case SZArrayRecord<bool> bought: p.PlayerObjectBought = bought.GetArray(); break;
                case null: error = "playerObjectBought is null"; return false;
                default: error = "playerObjectBought is not an array of Boolean"; return false;
            }

            if (c.GetArrayRecord(member = "gameMode") is not { } modesRecord)
            {
                error = "gameMode is null";
                return false;
            }
            if (modesRecord is not SZArrayRecord<SerializationRecord> modesArray)
            {
                error = "gameMode is not a single-dimension array of GameMode";
                return false;
            }
            if (modesArray.Length > MaxModes)
            {
                error = $"gameMode declares {modesArray.Length} modes, more than {MaxModes}";
                return false;
            }
            var elements = modesArray.GetArray();
            long levelsInAll = 0;
            var modes = new GameMode[elements.Length];
            // A file may name one GameMode twice (the decoder already shares its arrays); share it too,
            // as the old build did, so the record writes back unchanged.
            var seen = elements.Length > 32 ? new Dictionary<SerializationRecord, GameMode>(ReferenceEqualityComparer.Instance) : null;
            for (modeIndex = 0; modeIndex < elements.Length; modeIndex++)
            {
                member = "";
                var element = elements[modeIndex];
                if (element is null) continue;
                if (SeenBefore(elements, modes, modeIndex, seen) is { } same)
                {
                    modes[modeIndex] = same;
                    continue;
                }
                if (element is not ClassRecord m || m.TypeName.FullName != "GameMode")
                {
                    error = $"gameMode[{modeIndex}] is {element.TypeName.FullName}, not GameMode";
                    return false;
                }
                var mode = new GameMode();
                var unlocked = m.GetArrayRecord(member = "levelUnlocked");
                var stars = m.GetArrayRecord(member = "levelStars");
                member = "";
                int declared = Math.Max(unlocked?.Lengths[0] ?? 0, stars?.Lengths[0] ?? 0);
                levelsInAll += declared;
                if (declared > MaxLevelsPerMode || levelsInAll > MaxLevelsInAll)
                {
                    error = declared > MaxLevelsPerMode
                        ? $"gameMode[{modeIndex}] declares {declared} levels, more than {MaxLevelsPerMode}"
                        : $"the modes declare more than {MaxLevelsInAll} levels in all";
                    return false;
                }
                switch (unlocked)
                {
                    case SZArrayRecord<bool> a: mode.LevelUnlocked = a.GetArray(); break;
                    case null: break;
                    default: error = $"gameMode[{modeIndex}].levelUnlocked is not an array of Boolean"; return false;
                }
                switch (stars)
                {
                    case SZArrayRecord<int> a: mode.LevelStars = a.GetArray(); break;
                    case null: break;
                    default: error = $"gameMode[{modeIndex}].levelStars is not an array of Int32"; return false;
                }
                modes[modeIndex] = mode;
                seen?.Add(element, mode);
            }
            p.GameMode = modes;

            prefs = p;
            error = null;
            return true;
        }
        // A damaged file can make the decoder, or reading a member, fail in many ways
        // (SerializationException, EndOfStreamException, NotSupportedException, DecoderFallbackException,
        // KeyNotFoundException, InvalidOperationException, ...). None of them may reach the game.
        catch (Exception e)
        {
            string where = modeIndex >= 0 ? $"gameMode[{modeIndex}]{(member.Length > 0 ? "." : "")}{member}: "
                : member.Length > 0 ? $"{member}: " : "";
            error = $"{where}{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    static GameMode? SeenBefore(SerializationRecord?[] elements, GameMode[] modes, int i, Dictionary<SerializationRecord, GameMode>? seen)
    {
        if (seen != null) return seen.GetValueOrDefault(elements[i]!);
        for (int k = 0; k < i; k++)
            if (ReferenceEquals(elements[k], elements[i])) return modes[k];
        return null;
    }

    /// <summary>The 64 bits the file stores: ticks | kind &lt;&lt; 62, keeping a local time's ambiguous-DST flag.</summary>
    internal static ulong DateTimeBits(DateTime value)
    {
        // DateTime is one 64-bit field whose top bits carry the kind and the ambiguous flag that
        // the Kind property folds away; a decoded value carries it, and the file must keep it.
        ulong raw = Unsafe.As<DateTime, ulong>(ref value);
        if ((long)(raw & TicksMask) == value.Ticks && (raw >> 62 == (ulong)value.Kind || (raw >> 62 == 3 && value.Kind == DateTimeKind.Local)))
            return raw;
        return (ulong)value.Ticks | ((ulong)value.Kind << 62);
    }

    static byte[] BuildPrefix()
    {
        var w = new Encoder();
        w.Byte(RecHeader); w.Int(RootId); w.Int(-1); w.Int(1); w.Int(0);
        w.Byte(RecLibrary); w.Int(LibraryId); w.String(LibraryName);

        (string Name, byte Type, byte Extra)[] members =
        [
            ("gameAudio", TypePrimitive, PrimBoolean), ("gameMusic", TypePrimitive, PrimBoolean),
            ("voiceovers", TypePrimitive, PrimBoolean), ("goldCoins", TypePrimitive, PrimInt32),
            ("highScore", TypePrimitive, PrimInt32), ("difficulty", TypePrimitive, PrimInt32),
            ("analytic_GameRunCount", TypePrimitive, PrimInt32), ("lastSelectedPlayerObj", TypePrimitive, PrimInt32),
            ("lastSelectedMode", TypePrimitive, PrimInt32), ("lastSelectedLevel", TypePrimitive, PrimInt32),
            ("fbLoggedIn", TypePrimitive, PrimBoolean), ("firstRun", TypePrimitive, PrimBoolean),
            ("tutorialShowed", TypePrimitive, PrimBoolean), ("appRated", TypePrimitive, PrimBoolean),
            ("mode2Unlocked", TypePrimitive, PrimBoolean), ("isSteerControl", TypePrimitive, PrimBoolean),
            ("gameMode", TypeClass, 0), ("playerObjectBought", TypePrimitiveArray, PrimBoolean),
            ("firstTimeOpenTime", TypePrimitive, PrimDateTime), ("lastNotificationFireTime", TypePrimitive, PrimDateTime),
            ("lastClaimedRewardTime", TypePrimitive, PrimDateTime), ("rewardDay", TypePrimitive, PrimInt32),
        ];
        w.Byte(RecClassWithMembersAndTypes); w.Int(RootId); w.String("Prefs"); w.Int(members.Length);
        foreach (var m in members) w.String(m.Name);
        foreach (var m in members) w.Byte(m.Type);
        foreach (var m in members)
        {
            if (m.Type == TypeClass) { w.String("GameMode[]"); w.Int(LibraryId); }
            else w.Byte(m.Extra);
        }
        w.Int(LibraryId);
        return w.ToArray();
    }

    // The first GameMode record after its object id.
    static byte[] BuildModeMetadata()
    {
        var w = new Encoder();
        w.String("GameMode"); w.Int(2);
        w.String("levelUnlocked"); w.String("levelStars");
        w.Byte(TypePrimitiveArray); w.Byte(TypePrimitiveArray);
        w.Byte(PrimBoolean); w.Byte(PrimInt32);
        w.Int(LibraryId);
        return w.ToArray();
    }

    // The element type of the GameMode[] record: class GameMode of our library.
    static byte[] BuildModeArrayElementType()
    {
        var w = new Encoder();
        w.Byte(TypeClass); w.String("GameMode"); w.Int(LibraryId);
        return w.ToArray();
    }

    /// <summary>
    /// Writes records the way the older build's serialiser did: objects written first-in first-out
    /// after the root, each once. Ids come from one counter that every reference advances, even one
    /// to an object already numbered, unless it repeats the reference just before it; so a record
    /// that shares an array gets the same gaps in its ids as the old files.
    /// </summary>
    sealed class Encoder
    {
        byte[] buffer = new byte[2048];
        int length;
        // Objects to write, in the order first referenced; writing walks it while it grows.
        object?[] queue = new object?[16];
        int[] ids = new int[16];
        int queued;
        Dictionary<object, int>? index;
        int nextId = FirstObjectId;
        object? previous;
        int previousId;
        int firstModeId;

        public void Encode(Prefs p)
        {
            Bytes(Prefix);
            Bool(p.GameAudio); Bool(p.GameMusic); Bool(p.Voiceovers);
            Int(p.GoldCoins); Int(p.HighScore); Int(p.Difficulty); Int(p.Analytic_GameRunCount);
            Int(p.LastSelectedPlayerObj); Int(p.LastSelectedMode); Int(p.LastSelectedLevel);
            Bool(p.FbLoggedIn); Bool(p.FirstRun); Bool(p.TutorialShowed); Bool(p.AppRated);
            Bool(p.Mode2Unlocked); Bool(p.IsSteerControl);
            Reference(p.GameMode);
            Reference(p.PlayerObjectBought);
            Long(DateTimeBits(p.FirstTimeOpenTime));
            Long(DateTimeBits(p.LastNotificationFireTime));
            Long(DateTimeBits(p.LastClaimedRewardTime));
            Int(p.RewardDay);

            for (int i = 0; i < queued; i++)
            {
                int id = ids[i];
                switch (queue[i])
                {
                    case GameMode[] modes: ModeArray(id, modes); break;
                    case GameMode mode: Mode(id, mode); break;
                    case bool[] bools: BoolArray(id, bools); break;
                    case int[] ints: IntArray(id, ints); break;
                }
            }
            Byte(RecMessageEnd);
        }

        void ModeArray(int id, GameMode[] modes)
        {
            Byte(RecBinaryArray); Int(id); Byte(0); Int(1); Int(modes.Length);
            Bytes(ModeArrayElementType);
            int nulls = 0;
            foreach (var mode in modes)
            {
                if (mode is null) { nulls++; continue; }
                Nulls(nulls);
                nulls = 0;
                Reference(mode);
            }
            Nulls(nulls);
        }

        void Nulls(int count)
        {
            if (count == 0) return;
            if (count == 1) Byte(RecObjectNull);
            else if (count < 256) { Byte(RecObjectNullMultiple256); Byte((byte)count); }
            else { Byte(RecObjectNullMultiple); Int(count); }
        }

        void Mode(int id, GameMode mode)
        {
            if (firstModeId == 0)
            {
                firstModeId = id;
                Byte(RecClassWithMembersAndTypes); Int(id); Bytes(ModeMetadata);
            }
            else
            {
                Byte(RecClassWithId); Int(id); Int(firstModeId);
            }
            Reference(mode.LevelUnlocked);
            Reference(mode.LevelStars);
        }

        void BoolArray(int id, bool[] values)
        {
            Byte(RecArraySinglePrimitive); Int(id); Int(values.Length); Byte(PrimBoolean);
            var span = Grow(values.Length);
            for (int i = 0; i < values.Length; i++) span[i] = values[i] ? (byte)1 : (byte)0;
        }

        void IntArray(int id, int[] values)
        {
            Byte(RecArraySinglePrimitive); Int(id); Int(values.Length); Byte(PrimInt32);
            var span = Grow(values.Length * 4);
            for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], values[i]);
        }

        void Reference(object? target)
        {
            if (target is null) { Byte(RecObjectNull); return; }
            Byte(RecMemberReference);
            Int(IdOf(target));
        }

        int IdOf(object target)
        {
            if (ReferenceEquals(target, previous)) return previousId;
            int number = nextId++;
            int id = Find(target);
            if (id == 0)
            {
                id = number;
                if (queued == queue.Length)
                {
                    Array.Resize(ref queue, queued * 2);
                    Array.Resize(ref ids, queued * 2);
                }
                queue[queued] = target;
                ids[queued++] = id;
                index?.Add(target, id);
            }
            previous = target;
            previousId = id;
            return id;
        }

        int Find(object target)
        {
            if (index != null) return index.GetValueOrDefault(target);
            for (int i = 0; i < queued; i++)
                if (ReferenceEquals(queue[i], target)) return ids[i];
            // Past a handful of objects a linear search would make a huge record quadratic.
            if (queued >= 32)
            {
                index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
                for (int i = 0; i < queued; i++) index[queue[i]!] = ids[i];
            }
            return 0;
        }

        public void Byte(byte value) => Grow(1)[0] = value;
        public void Bool(bool value) => Grow(1)[0] = value ? (byte)1 : (byte)0;
        public void Int(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
        public void Long(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), value);
        public void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Grow(value.Length));

        public void String(string value)
        {
            int count = Encoding.UTF8.GetByteCount(value);
            for (uint v = (uint)count; ; v >>= 7)
            {
                if (v < 0x80) { Byte((byte)v); break; }
                Byte((byte)(v | 0x80));
            }
            Encoding.UTF8.GetBytes(value, Grow(count));
        }

        Span<byte> Grow(int count)
        {
            if (length + count > buffer.Length)
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
            var span = buffer.AsSpan(length, count);
            length += count;
            return span;
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        public void Clear()
        {
            length = 0;
            Array.Clear(queue, 0, queued);
            queued = 0;
            index = null;
            nextId = FirstObjectId;
            previous = null;
            previousId = 0;
            firstModeId = 0;
            // Don't keep a huge buffer alive after an unusual record.
            if (buffer.Length > 1 << 16) buffer = new byte[2048];
            if (queue.Length > 1024)
            {
                queue = new object?[16];
                ids = new int[16];
            }
        }
    }
}
