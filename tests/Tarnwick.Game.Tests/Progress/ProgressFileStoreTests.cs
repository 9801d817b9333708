/*
 * Runs the progress file store against a real temporary directory and checks what stays on disk
 * after good saves, failed saves and damaged files. Most cases seed a save of 100 coins and then
 * one of 200, so the main file should hold 200 and the backup 100, and the coin count tells which
 * file a load came from. Failure comes from planted bytes, from a stream that runs out of room, or
 * from a 4 KB tmpfs that a custom fact attribute mounts where it can. The log is shared with other
 * tests, so its lines are counted by this test's directory name.
 */
using System.Diagnostics;
using Tarnwick.Engine;
using Tarnwick.Game.Progress;
using static Tarnwick.Game.Tests.Progress.ProgressFixtures;

namespace Tarnwick.Game.Tests.Progress;

public sealed class ProgressFileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own GUID and directory. The
    /// name is also the filter in LogLines, so it must be unique. The directory is not created
    /// here: the first-start and first-save tests need it absent.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the directory
        // still ends quietly.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    // Lines of the shared log that are about this test's directory.
    int LogLines() => Log.Tail().Count(l => l.Text.Contains(dir, StringComparison.Ordinal));

    /// <summary>
    /// Two modes of 21 levels and 5 buses; the coins alone differ between saves, so they identify
    /// which save was read back.
    /// </summary>
    static Prefs Saved(int coins) => Make(2, 21, 5, coins);

    /// <summary>
    /// Compares encoded bytes instead of single fields, so whatever the codec writes is covered,
    /// and a record loaded from another encoding can still match.
    /// </summary>
    static void AssertHolds(ProgressLoadResult result, int coins, bool fromBackup)
    {
        Assert.True(result.IsLoaded, result.Status.ToString());
        Assert.Equal(fromBackup, result.FromBackup);
        Assert.Equal(ProgressCodec.Write(Saved(coins)), ProgressCodec.Write(result.Prefs));
    }

    [Fact]
    public void A_first_start_finds_nothing_and_logs_nothing()
    {
        var result = new ProgressFileStore(dir).Load();
        Assert.Equal(ProgressLoadStatus.Missing, result.Status);
        Assert.Null(result.Prefs);
        Assert.Equal(0, LogLines());
    }

    [Fact]
    public void Saves_into_a_new_directory_and_keeps_the_previous_save_as_backup()
    {
        var store = new ProgressFileStore(dir);

        Assert.True(store.Save(Saved(100)));
        Assert.Equal(Path.Combine(dir, "file"), store.FilePath);
        // The first save has no predecessor, so a backup can exist only from the second save on.
        Assert.False(File.Exists(store.BackupPath));
        Assert.True(store.Save(Saved(200)));

        AssertHolds(store.Load(), 200, fromBackup: false);
        Assert.Equal(ProgressCodec.Write(Saved(100)), File.ReadAllBytes(store.BackupPath));
        Assert.False(File.Exists(store.TempPath));
        Assert.Equal(0, LogLines());
    }

    /// <summary>Passes writes through until it has taken <c>limit</c> bytes, then fails like a full disk.</summary>
    sealed class FullDiskStream(Stream inner, int limit, bool failFlush) : Stream
    {
        /// <summary>
        /// Bytes passed to the inner stream so far. It also answers Length and Position, which
        /// agree because the stream cannot seek.
        /// </summary>
        int written;
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With limit 500 and nothing written yet, a 600-byte buffer sends 500 bytes on and
            // then throws, which leaves a partly written file as a full disk would. A buffer that
            // fits exactly passes, and the next non-empty one throws.
            int room = Math.Max(0, limit - written);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            written += Math.Min(room, buffer.Length);
            if (buffer.Length > room) throw new IOException("No space left on device");
        }
        public override void Flush()
        {
            // Reports the error after the writes have succeeded, as a system that finds the disk
            // full only when buffered data goes out.
            if (failFlush) throw new IOException("No space left on device");
            inner.Flush();
        }
        protected override void Dispose(bool disposing)
        {
            // The inner stream holds the real file open, so it must be closed along with this one.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => written;
        public override long Position { get => written; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Limits 0, 1 and 500 stop the write before the first byte, after it, and further in; the
    /// encoded record is longer than 500 bytes, or that save would succeed. With int.MaxValue the
    /// limit is out of reach and the flush alone fails.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(500, false)]
    [InlineData(int.MaxValue, true)] // everything written, the flush fails
    public void A_save_that_fails_part_way_leaves_the_last_good_progress(int limit, bool failFlush)
    {
        // Two saves put 200 in the main file and 100 in the backup, so the checks below can show
        // that the failed third save touched neither.
        Assert.True(new ProgressFileStore(dir).Save(Saved(100)));
        Assert.True(new ProgressFileStore(dir).Save(Saved(200)));
        // The second argument replaces how the store opens a file for writing. The real file is
        // still created, so there is a leftover for the store to remove.
        var store = new ProgressFileStore(dir, path => new FullDiskStream(File.Create(path), limit, failFlush));
        var live = Saved(300);

        Assert.False(store.Save(live));

        // A failed save must not change the record in memory either, because the game goes on
        // using it.
        Assert.Equal(ProgressCodec.Write(Saved(300)), ProgressCodec.Write(live));
        Assert.False(File.Exists(store.TempPath));
        Assert.Equal(1, LogLines());
        AssertHolds(new ProgressFileStore(dir).Load(), 200, fromBackup: false);
        Assert.Equal(ProgressCodec.Write(Saved(100)), File.ReadAllBytes(store.BackupPath));
    }

    [Theory]
    [InlineData("junk")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("missing")] // as after a crash between keeping the backup and the rename
    public void A_broken_file_falls_back_to_the_backup_with_one_line(string damage)
    {
        var store = new ProgressFileStore(dir);
        store.Save(Saved(100));
        store.Save(Saved(200));
        // Read before the damage is done, since the truncated case needs the first half of a valid
        // file.
        var good = File.ReadAllBytes(store.FilePath);
        switch (damage)
        {
            case "junk": File.WriteAllText(store.FilePath, "not a progress file"); break;
            case "empty": File.WriteAllBytes(store.FilePath, []); break;
            case "truncated": File.WriteAllBytes(store.FilePath, good[..(good.Length / 2)]); break;
            case "missing": File.Delete(store.FilePath); break;
        }

        // Null means that there is no damaged file to set aside, so the list of moved files must
        // then be empty.
        var damaged = damage == "missing" ? null : File.ReadAllBytes(store.FilePath);
        // A new store carries nothing over from the two saves, like a restart of the game. It
        // finds 100 because the backup is one save behind the main file.
        var fresh = new ProgressFileStore(dir);
        AssertHolds(fresh.Load(), 100, fromBackup: true);
        Assert.Equal(1, LogLines());
        // The damaged file is moved aside whole, where no save will overwrite it.
        if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(fresh.SetAsideFiles)));
        else Assert.Empty(fresh.SetAsideFiles);

        // The next save must not make the broken file the backup.
        Assert.True(fresh.Save(Saved(300)));
        AssertHolds(fresh.Load(), 300, fromBackup: false);
        // Loading left no main file in place, so this save had nothing to turn into a backup and
        // the one with 100 coins survives.
        Assert.Equal(ProgressCodec.Write(Saved(100)), File.ReadAllBytes(fresh.BackupPath));
    }

    /// <summary>
    /// The combination of two absent files is left out because it gives Missing, not Unreadable.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Nothing_readable_is_set_aside_reported_once_and_the_next_save_starts_a_new_file(bool badFile, bool badBackup)
    {
        var store = new ProgressFileStore(dir);
        // The bad bytes are written without going through Save, so the directory has to be made by
        // hand.
        Directory.CreateDirectory(dir);
        if (badFile) File.WriteAllBytes(store.FilePath, [0, 1, 2, 3]);
        if (badBackup) File.WriteAllBytes(store.BackupPath, [4, 5, 6]);

        var result = store.Load();

        Assert.Equal(ProgressLoadStatus.Unreadable, result.Status);
        Assert.Null(result.Prefs);
        Assert.Equal(1, LogLines());
        Assert.True(store.Save(Saved(100)));
        // The second save creates a backup, which would overwrite the bad one had the load left it
        // in place.
        Assert.True(store.Save(Saved(200)));
        AssertHolds(new ProgressFileStore(dir).Load(), 200, fromBackup: false);
        // Neither bad file was saved over: each is kept beside the new save under its own name.
        var kept = Directory.GetFiles(dir, "file*.bad-*").Select(Path.GetFileName).Order().ToArray();
        // Each planted file adds one: the three cases expect 1, 2 and 1.
        Assert.Equal((badFile ? 1 : 0) + (badBackup ? 1 : 0), kept.Length);
        // Both lists are sorted because the order in which a directory is listed is not
        // guaranteed.
        Assert.Equal(kept, store.SetAsideFiles.Select(Path.GetFileName).Order().ToArray());
        // The backup's set-aside name begins with "file.bak.", the main file's with "file.bad-",
        // so the prefix tells which planted bytes to expect.
        foreach (var f in kept)
            Assert.Equal(f!.StartsWith("file.bak.", StringComparison.Ordinal) ? [4, 5, 6] : new byte[] { 0, 1, 2, 3 }, File.ReadAllBytes(Path.Combine(dir, f)));
        Assert.Contains(Log.Tail(), l => l.Text.Contains(dir, StringComparison.Ordinal) && l.Text.Contains("kept as file", StringComparison.Ordinal));
    }

    /// <summary>A name already taken by an earlier set-aside is never overwritten.</summary>
    [Fact]
    public void A_second_bad_file_in_the_same_second_gets_a_name_of_its_own()
    {
        Directory.CreateDirectory(dir);
        // Passing one fixed time to both calls forces the same time stamp, so the second name
        // needs the "-1" suffix to differ.
        var at = new DateTime(2027, 1, 4, 8, 0, 0);
        var path = Path.Combine(dir, "file");
        File.WriteAllText(path, "first");
        Assert.Equal(path + ".bad-20270104-080000", SafeFiles.SetAside(path, at));
        File.WriteAllText(path, "second");
        Assert.Equal(path + ".bad-20270104-080000-1", SafeFiles.SetAside(path, at));
        Assert.Equal("first", File.ReadAllText(path + ".bad-20270104-080000"));
        Assert.Equal("second", File.ReadAllText(path + ".bad-20270104-080000-1"));
    }

    [Fact]
    public void A_file_written_by_the_old_build_loads()
    {
        Directory.CreateDirectory(dir);
        var store = new ProgressFileStore(dir);
        // The old bytes go straight to the main path. The check encodes the loaded record again,
        // so they need not equal what the codec writes now.
        File.WriteAllBytes(store.FilePath, OldBytes(Saved(100)));
        AssertHolds(store.Load(), 100, fromBackup: false);
    }

    [TinyTmpfsFact]
    public void A_real_full_disk_leaves_the_last_good_progress()
    {
        // A one-page tmpfs holds one progress file and nothing more.
        Directory.CreateDirectory(dir);
        // The mount covers the directory, which must therefore exist first. What the store writes
        // from here on lands in the tmpfs.
        Assert.True(TinyTmpfsFactAttribute.Mount(dir));
        try
        {
            var store = new ProgressFileStore(dir);
            Assert.True(store.Save(Saved(100)));

            // The first save already occupies the single page, so the new file finds no room
            // beside it.
            Assert.False(store.Save(Saved(200)));

            Assert.False(File.Exists(store.TempPath));
            Assert.Equal(1, LogLines());
            AssertHolds(new ProgressFileStore(dir).Load(), 100, fromBackup: false);
        }
        finally
        {
            // Must run even when an assertion fails: Dispose cannot delete a directory that is
            // still a mount point.
            TinyTmpfsFactAttribute.Unmount(dir);
        }
    }
}

/// <summary>Skips the test where a tiny tmpfs cannot be mounted (not Linux, not root, no mount).</summary>
sealed class TinyTmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Tries a real mount, because being root on Linux does not prove that mounting is allowed, in
    /// a container for instance. Lazy keeps the answer, so the probe runs once per process however
    /// many tests carry the attribute.
    /// </summary>
    static readonly Lazy<bool> Available = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("tarnwick-tmpfs-probe").FullName;
        try
        {
            if (!Mount(probe)) return false;
            Unmount(probe);
            return true;
        }
        finally
        {
            // Not recursive, so if the unmount failed nothing inside the mount is deleted; the
            // directory just stays behind.
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    public TinyTmpfsFactAttribute()
    {
        // xUnit reads Skip from the attribute: a text skips the test and shows the reason, while
        // null lets it run.
        if (!Available.Value) Skip = "cannot mount a tmpfs here (needs Linux and root)";
    }

    /// <summary>
    /// The size of 4k is one page on common systems, and the full-disk tests depend on it being
    /// that small.
    /// </summary>
    public static bool Mount(string dir) => Run("mount", $"-t tmpfs -o size=4k tarnwick-test \"{dir}\"");
    public static void Unmount(string dir) => Run("umount", $"\"{dir}\"");

    /// <summary>
    /// True only when the tool ran and exited with 0. Other systems and other users are turned away
    /// before a process is started.
    /// </summary>
    static bool Run(string tool, string args)
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return false;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (p is null) return false;
            p.WaitForExit(10_000);
            // HasExited comes first because ExitCode throws while the process is still running, as
            // it may be after the ten-second wait.
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the tool is not installed, which counts as unable to
            // mount.
            return false;
        }
    }
}
