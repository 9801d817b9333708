/*
 * Plants directories, named pipes, links, oversized files and forged length fields where the game
 * keeps its data, then checks that loading neither hangs nor allocates wildly and that saving
 * destroys nothing. Put creates the obstacle, KindOf tells afterwards what is at the path, and
 * Unblocked turns a hang into a failed test. Some tests drive the progress store, its codec or the
 * preferences store directly; others start the whole game through a fixture and look at the
 * popups. Obstacles must be in place before the store loads or the game runs. Log assertions read
 * a shared tail, so tests that match general wording clear it first.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Progress;
using static Tarnwick.Game.Tests.Progress.ProgressFixtures;

namespace Tarnwick.Game.Tests.Progress;

/// <summary>What bad luck or a hostile hand can put in the data directory, and what the progress file does about it.</summary>
public sealed class ProgressHardeningTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-harden-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front, because the tests put obstacles in the directory before any store has
    /// written there.
    /// </summary>
    public ProgressHardeningTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Creates a named pipe at a path, for which .NET has no file API. It returns 0 on success, and
    /// Put asserts that.
    /// </summary>
    [DllImport("libc")]
    static extern int mkfifo(string path, int mode);

    /// <summary>Puts a file of some kind at a path: "good" and "junk" files, a "directory" or a named "pipe".</summary>
    internal static void Put(string path, string kind, byte[]? good = null)
    {
        // A kind not listed here creates nothing, the same as "none", so a misspelt kind shows up
        // only in later assertions.
        switch (kind)
        {
            case "good": File.WriteAllBytes(path, good!); break;
            case "junk": File.WriteAllText(path, "not a progress file"); break;
            // The inner directory makes this one non-empty, so a plain delete would fail and a
            // test can check that it was moved with its contents.
            case "directory": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // The mode is octal 600: read and write for the owner, nothing for others.
            case "pipe": Assert.Equal(0, mkfifo(path, 0b110_000_000)); break;
            case "none": break;
        }
    }

    /// <summary>
    /// The order matters: on Unix File.Exists is also true for a pipe, so "file" is the answer only
    /// after directory, absent and pipe are ruled out.
    /// </summary>
    internal static string KindOf(string path) =>
        Directory.Exists(path) ? "directory"
        : !File.Exists(path) ? "none"
        : IsPipe(path) ? "pipe"
        : "file";

    static bool IsPipe(string path)
    {
        // Asks stat instead of opening the path, since opening a pipe with no writer would block.
        // The %F format prints the type in words, and for a pipe they include "fifo".
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", $"-c %F \"{path}\"") { RedirectStandardOutput = true })!;
        // Reads to the end before waiting, so the child cannot stall on a full output buffer.
        var kind = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return kind.Contains("fifo", StringComparison.Ordinal);
    }

    /// <summary>Runs what may block (in open() on a pipe) with a watchdog, so a hang fails the test instead of the run.</summary>
    internal static T Unblocked<T>(Func<T> work)
    {
        // A blocked call cannot be cancelled, so it runs on a pool thread that is abandoned after
        // 30 seconds. Pool threads are background threads and do not keep the process alive.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "blocked: it waited on something that is not a file");
        return task.Result;
    }

    /// <summary>
    /// A good backup still loads when the main path holds a directory or a pipe. Junk beside an
    /// unreadable backup gives CannotRead, not Unreadable, because the backup was never examined
    /// and might hold good progress.
    /// </summary>
    public static TheoryData<string, string, ProgressLoadStatus, bool, string> CannotRead => new()
    {
        // file         backup       status                          from backup  the log says
        { "directory",  "good",      ProgressLoadStatus.Loaded,      true,        "is a directory" },
        { "directory",  "none",      ProgressLoadStatus.CannotRead,  false,       "is a directory" },
        { "pipe",       "good",      ProgressLoadStatus.Loaded,      true,        "named pipe" },
        { "pipe",       "none",      ProgressLoadStatus.CannotRead,  false,       "named pipe" },
        { "junk",       "pipe",      ProgressLoadStatus.CannotRead,  false,       "named pipe" },
        { "junk",       "directory", ProgressLoadStatus.CannotRead,  false,       "is a directory" },
    };

    /// <summary>
    /// Traced for "directory" with "good": the load returns the 700 coins of the backup, yet both
    /// saves are refused, because something unread still occupies the main path.
    /// </summary>
    [Theory, MemberData(nameof(CannotRead))]
    public void A_file_that_cannot_be_read_is_left_alone_and_nothing_is_saved_over_it(
        string file, string backup, ProgressLoadStatus status, bool fromBackup, string said)
    {
        var store = new ProgressFileStore(dir);
        var good = ProgressCodec.Write(Make(2, 21, 5, 700));
        Put(store.FilePath, file);
        Put(store.BackupPath, backup, good);
        // Copied before the load, which moves the junk file away.
        var junk = file == "junk" ? File.ReadAllBytes(store.FilePath) : null;
        // The phrases looked for below carry no directory name, so older lines from other tests
        // have to go first.
        Log.ClearTail();

        var result = Unblocked(store.Load);

        Assert.Equal(status, result.Status);
        Assert.Equal(fromBackup, result.FromBackup);
        if (fromBackup) Assert.Equal(700, result.Prefs!.GoldCoins);
        // Holds in the Loaded rows too: having a record to play with does not make the main path
        // free to write.
        Assert.True(store.SavesBlocked);
        Assert.Contains(Log.Tail(), l => l.Text.Contains(said, StringComparison.Ordinal));
        // An obstacle must not be reported as an absent file, which would suggest that there was
        // nothing to lose.
        Assert.DoesNotContain(Log.Tail(), l => l.Text.Contains("is missing", StringComparison.Ordinal));

        // Every save of the run is refused; both paths stay as they were.
        Assert.False(Unblocked(() => store.Save(Make(2, 21, 5, 1))));
        // A second attempt shows that the refusal lasts and is not used up by the first.
        Assert.False(Unblocked(() => store.Save(Make(2, 21, 5, 2))));
        // Junk was read and found bad: it is moved aside whole, never saved over.
        Assert.Equal(file == "junk" ? "none" : file, KindOf(store.FilePath));
        // KindOf knows nothing of content, so a "good" backup comes back as "file"; its bytes are
        // compared separately below.
        Assert.Equal(backup == "good" ? "file" : backup, KindOf(store.BackupPath));
        if (junk != null) Assert.Equal(junk, File.ReadAllBytes(Assert.Single(store.SetAsideFiles)));
        if (backup == "good") Assert.Equal(good, File.ReadAllBytes(store.BackupPath));
    }

    [Fact]
    public void The_game_plays_the_built_in_record_says_so_once_and_does_not_save_over_an_unreadable_file()
    {
        using var g = new Startup.GameFixture();
        var path = Path.Combine(g.Host.Runtime.Platform.DataDirectory, "file");
        // Planted before the host runs its first frames, so the game meets the directory at
        // startup.
        Put(path, "directory");

        Assert.True(g.Host.RunUntil(() => g.Host.Find("Agree") != null, 3));
        g.Host.Click("Agree");
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 5));
        g.Host.RunSeconds(0.5f);

        Assert.Single(g.Rt.FindAll<PopupMsgListner>(), p => p.msgTxt?.Value == DB.UnreadableProgressMessage);
        // Null shows that the pending warning was already taken when the popup appeared, so it
        // cannot be shown twice.
        Assert.Null(Toolbox.DB.TakeProgressWarning());
        Toolbox.DB.Save_Binary_Prefs();
        Assert.Equal("directory", KindOf(path));
    }

    /// <summary>
    /// The victim file stands for data elsewhere: a save that simply opened the temporary path
    /// would follow the link and overwrite it.
    /// </summary>
    [Theory]
    [InlineData("link")]
    [InlineData("directory")]
    [InlineData("stale")]
    public void A_save_clears_whatever_is_left_at_the_temporary_path_and_never_writes_through_a_link(string left)
    {
        var store = new ProgressFileStore(dir);
        var victim = Path.Combine(dir, "victim");
        File.WriteAllText(victim, "keep me");
        switch (left)
        {
            case "link": File.CreateSymbolicLink(store.TempPath, victim); break;
            case "directory": Put(store.TempPath, "directory"); break;
            case "stale": File.WriteAllText(store.TempPath, "half a save"); break;
        }

        Assert.True(store.Save(Make(2, 21, 5, 300)));
        // The first save has to deal with the leftover; the second shows that ordinary saving
        // works afterwards and leaves nothing at the temporary path.
        Assert.True(store.Save(Make(2, 21, 5, 400)));

        Assert.Equal("keep me", File.ReadAllText(victim));
        // Both checks are needed, since File.Exists is false for a directory and Directory.Exists
        // is false for a file.
        Assert.False(File.Exists(store.TempPath) || Directory.Exists(store.TempPath));
        Assert.Equal(400, Unblocked(store.Load).Prefs!.GoldCoins);
        // A directory there may be someone's: moved aside whole with a line, never deleted.
        if (left == "directory")
        {
            Assert.True(Directory.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(dir, "file.tmp.bad-*")), "inside")));
            Assert.Contains(Log.Tail(), l => l.Text.Contains("a directory was in the way at " + store.TempPath, StringComparison.Ordinal));
        }
    }

    /// <summary>A save that fails (here the data directory is gone, a file in its place) puts one notice on screen,
    /// not one per failed save, and the game goes on; once a save works again, a later failure is told again.</summary>
    [Fact]
    public void A_failed_save_leaves_one_notice_on_screen()
    {
        using var g = new Startup.GameFixture();
        var data = g.Host.Runtime.Platform.DataDirectory;
        Assert.True(g.Host.RunUntil(() => g.Host.Find("Agree") != null, 3));
        g.Host.Click("Agree");
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 5));
        g.Host.RunSeconds(0.5f);
        // Removes popups left from startup, and the two frames after it let the removal take
        // effect before anything is counted.
        foreach (var p in g.Rt.FindAll<PopupMsgListner>()) g.Rt.Destroy(p.SceneObject);
        g.Host.RunFrames(2);
        int Notices() => g.Rt.FindAll<PopupMsgListner>().Count(p => p.msgTxt?.Value == DB.SaveFailedMessage);

        var aside = data + ".moved";
        // With a plain file where the directory was, no path below it can be opened. This stops
        // root as well, which changed permissions would not.
        Directory.Move(data, aside);
        File.WriteAllText(data, "in the way");
        try
        {
            Toolbox.DB.prefs.GoldCoins += 5;
            Toolbox.DB.Save_Binary_Prefs();
            // The second failure in a row is the point: two failed saves must still give one
            // notice.
            Toolbox.DB.Save_Binary_Prefs();
            g.Host.RunFrames(3);
            Assert.False(Toolbox.DB.LastSaveSucceeded);
            Assert.Equal(1, Notices());
        }
        finally
        {
            File.Delete(data);
            Directory.Move(aside, data);
        }
        Toolbox.DB.Save_Binary_Prefs();
        Assert.True(Toolbox.DB.LastSaveSucceeded);
        g.Host.RunFrames(3);
        // Still the notice from before: a save that works adds none.
        Assert.Equal(1, Notices());
    }

    /// <summary>A bad save is moved aside, not overwritten, and the player is told in one line where it went.</summary>
    [Fact]
    public void The_player_is_told_once_where_a_bad_save_was_kept()
    {
        using var g = new Startup.GameFixture();
        var path = Path.Combine(g.Host.Runtime.Platform.DataDirectory, "file");
        Put(path, "junk");

        Assert.True(g.Host.RunUntil(() => g.Host.Find("Agree") != null, 3));
        g.Host.Click("Agree");
        Assert.True(g.Host.RunUntil(() => g.ActiveScene == 1, 5));
        g.Host.RunSeconds(0.5f);

        var kept = Assert.Single(Directory.GetFiles(g.Host.Runtime.Platform.DataDirectory, "file.bad-*"));
        Assert.Equal("not a progress file", File.ReadAllText(kept));
        var notice = Assert.Single(g.Rt.FindAll<PopupMsgListner>()).msgTxt!.Value;
        // The notice names the file without its directory, and the next check keeps it to one
        // line.
        Assert.Contains(Path.GetFileName(kept), notice);
        Assert.DoesNotContain('\n', notice);
        Assert.True(ProgressCodec.TryRead(File.ReadAllBytes(path), out _, out _), "a new save was written beside it");
    }

    /// <summary>A record whose mode array declares <paramref name="count"/> elements, all of them one run of nulls.</summary>
    static byte[] NullModes(int count)
    {
        var p = Make(2, 21, 5);
        // Two nulls make the writer emit a run of nulls in place of mode objects, and that run is
        // what gets forged below.
        p.GameMode = [null!, null!];
        var bytes = ProgressCodec.Write(p);
        // The mode array: BinaryArray 07, id, kind 00, rank 1, length 2, then element type Class 04.
        int at = -1;
        // Offsets from the 07 byte: id at 1 to 4, kind at 5, rank at 6, length at 10, element type
        // at 14. The loop stops at the first match, and its bound keeps i + 14 inside the array.
        for (int i = 0; i + 14 < bytes.Length && at < 0; i++)
            if (bytes[i] == 7 && bytes[i + 5] == 0 && bytes[i + 6] == 1 && bytes[i + 10] == 2 && bytes[i + 14] == 4) at = i;
        Assert.True(at > 0);
        // Overwrites the four length bytes, so the array now claims count elements.
        BitConverter.GetBytes(count).CopyTo(bytes, at + 10);
        // The distance of 28 depends on the type information between the tag and the elements
        // keeping its length; the assertion after it catches a shift.
        int elements = at + 28;
        Assert.Equal((0x0D, 2), (bytes[elements], bytes[elements + 1]));   // two nulls as a short run
        // The short run 0D 02 has one byte for its count, too small for large values. It becomes
        // 0E with a four-byte count, so the file grows by three bytes whether it declares three
        // nulls or 200 million.
        return [.. bytes[..elements], 0x0E, .. BitConverter.GetBytes(count), .. bytes[(elements + 2)..]];
    }

    /// <summary>
    /// Functions, not arrays, so the bytes are built inside the test that uses them. The last row
    /// keeps each mode at its own limit and exceeds the total: rounding the quotient down and
    /// adding one always passes it, as limits of 10 and 3 would give 4 modes and 12 levels.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, bool> Declared => new()
    {
        { "200 million null modes", () => NullModes(200_000_000), false },
        { "one mode past the limit", () => NullModes(ProgressCodec.MaxModes + 1), false },
        { "modes at the limit", () => NullModes(ProgressCodec.MaxModes), true },
        { "levels past the limit", () => ProgressCodec.Write(Make(1, ProgressCodec.MaxLevelsPerMode + 1, 5)), false },
        { "levels at the limit", () => ProgressCodec.Write(Make(1, ProgressCodec.MaxLevelsPerMode, 5)), true },
        { "buses past the limit", () => ProgressCodec.Write(Make(2, 21, ProgressCodec.MaxBuses + 1)), false },
        { "levels in all past the limit", () => ProgressCodec.Write(Make(ProgressCodec.MaxLevelsInAll / ProgressCodec.MaxLevelsPerMode + 1, ProgressCodec.MaxLevelsPerMode, 5)), false },
    };

    [Theory, MemberData(nameof(Declared))]
    public void What_a_record_declares_is_bounded_before_it_is_allocated(string name, Func<byte[]> file, bool accepted)
    {
        var bytes = file();
        // Taken after the file is built, so that only reading is measured. The counter belongs to
        // this thread, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool read = ProgressCodec.TryRead(bytes, out _, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(accepted, read);
        if (!accepted) Assert.Contains("more than", error);
        // Never much more than the file itself, whatever it declares.
        Assert.True(allocated < 16L * bytes.Length + (8 << 20), $"{name}: {allocated} bytes allocated for a {bytes.Length}-byte file");
    }

    [Fact]
    public void A_record_past_the_bounds_is_not_written_back()
    {
        var store = new ProgressFileStore(dir);
        var bomb = NullModes(200_000_000);
        File.WriteAllBytes(store.FilePath, bomb);

        var result = Unblocked(store.Load);

        // The bytes could be read and were found bad, which is Unreadable and not CannotRead, so
        // the save below is allowed.
        Assert.Equal(ProgressLoadStatus.Unreadable, result.Status);
        Assert.True(store.Save(Make(2, 21, 5, 9)));
        Assert.False(File.Exists(store.BackupPath));   // a bad file is not kept as the backup
        Assert.Equal(9, store.Load().Prefs!.GoldCoins);
    }

    [Fact]
    public void Preferences_that_cannot_be_read_are_not_overwritten_and_an_oversized_file_is_not_read()
    {
        var pipe = Path.Combine(dir, "preferences.txt");
        Put(pipe, "pipe");
        // The constructor loads the file, and opening a pipe may wait forever, hence the watchdog.
        var store = Unblocked(() => new KeyValueStore(pipe));
        store.SetInt("Music", 1);
        Assert.Equal(1, store.GetInt("Music"));   // kept in memory
        Assert.Equal("pipe", KindOf(pipe));

        var big = Path.Combine(dir, "big.txt");
        using (var f = File.Create(big))
        {
            // A valid line of 65,544 bytes: 7 for the prefix, 65,536 for the value and 1 for the
            // line break. The format is correct, so a missing key below can only come from the
            // size limit. Writing stops at the first line that passes the limit.
            var line = Encoding.UTF8.GetBytes("s\tName\t" + new string('x', 1 << 16) + "\n");
            while (f.Length <= KeyValueStore.MaxFileBytes) f.Write(line);
        }
        Log.ClearTail();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var fromBig = new KeyValueStore(big);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(fromBig.HasKey("Name"));
        Assert.Contains(Log.Tail(), l => l.Text.Contains("too large", StringComparison.Ordinal));
        Assert.True(allocated < 3L * KeyValueStore.MaxFileBytes, $"{allocated} bytes allocated");
        fromBig.SetInt("Fresh", 1);
        // A second store reads from disk, so this shows that the value was really written, unlike
        // with the pipe above.
        Assert.Equal(1, new KeyValueStore(big).GetInt("Fresh"));   // read and found bad: replaced
    }

    [Fact]
    public void Preferences_never_write_through_a_link_left_at_their_temporary_path()
    {
        var path = Path.Combine(dir, "preferences.txt");
        var victim = Path.Combine(dir, "victim");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(path + ".tmp", victim);

        // The name has a non-ASCII letter, so reading it back also checks the text encoding.
        new KeyValueStore(path).SetString("Name", "Jörg");

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("Jörg", new KeyValueStore(path).GetString("Name"));
    }

    [TinyTmpfsFact]
    public void The_log_file_is_written_again_once_the_disk_has_room()
    {
        Assert.True(TinyTmpfsFactAttribute.Mount(dir));
        var path = Path.Combine(dir, "tarnwick.log");
        try
        {
            Log.OpenFile(path);
            // Fill the one-page disk until lines stop reaching the file.
            for (int i = 0; i < 200; i++) Log.Info($"filler {i} " + new string('x', 100));
            Assert.DoesNotContain("filler 199", File.ReadAllText(path));

            // Emptying the file frees its page while the log stays open, so the next line must get
            // through without another OpenFile.
            File.WriteAllText(path, "");   // room again
            Log.Info("after the disk had room");

            Assert.Contains("after the disk had room", File.ReadAllText(path));
        }
        finally
        {
            // Closed first, because a file system with an open file is busy and cannot be
            // unmounted.
            Log.CloseFile();
            TinyTmpfsFactAttribute.Unmount(dir);
        }
    }
}
