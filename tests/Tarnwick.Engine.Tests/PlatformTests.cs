namespace Tarnwick.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every case, theory rows
    /// included, a directory of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarnwick-platform-" + Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Creates a named pipe through the C library and returns 0 on success. This ties the test to
    /// Unix-like systems.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    static extern int mkfifo(string path, int mode);

    /// <summary>Runs what may block (in open() on a pipe) with a watchdog, so a hang fails the test instead of the run.</summary>
    static T Unblocked<T>(Func<T> work)
    {
        // The work goes to a pool thread because a blocked open cannot be cancelled. After 30
        // seconds the assertion fails while that thread stays stuck, and being a background thread
        // it does not keep the process alive. An exception inside the work comes out of Wait
        // wrapped in an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "blocked: it waited on something that is not a file");
        return task.Result;
    }

    [Fact]
    public void A_second_game_on_a_data_directory_is_refused_and_a_lock_left_behind_blocks_nothing()
    {
        // What a killed game leaves: the lock file, with no process holding it.
        File.WriteAllText(Path.Combine(dir, DataDirectoryLock.FileName), "");

        Assert.True(DataDirectoryLock.TryAcquire(dir, out var first, out var error), error);
        Assert.NotNull(first);
        // The first lock is still held by this same process, so the refusal must work within one
        // process as well as between two.
        Assert.False(DataDirectoryLock.TryAcquire(dir, out var second, out error));
        Assert.Null(second);
        Assert.Contains("already running", error);

        // Releasing the lock must make the directory available again straight away, with no need
        // to delete the file first.
        first!.Dispose();
        Assert.True(DataDirectoryLock.TryAcquire(dir, out var again, out error), error);
        again!.Dispose();
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_log_or_the_preferences_blocks_nothing()
    {
        var log = Path.Combine(dir, "tarnwick.log");
        var prefs = Path.Combine(dir, "preferences.txt");
        Assert.Equal(0, mkfifo(log, 0b110_000_000));
        Assert.Equal(0, mkfifo(prefs, 0b110_000_000));

        Unblocked(() => { Log.OpenFile(log); Log.Info("still running"); Log.CloseFile(); return 0; });
        var store = Unblocked(() => new KeyValueStore(prefs));
        Assert.False(store.HasKey("anything"));
        var e = Unblocked(() => Record.Exception(() => SafeFiles.ReadAllBytes(prefs, 100)));
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains("named pipe", e.Message);
    }

    /// <summary>What the game appends to in its data directory is its own file: a link there is refused, not followed.</summary>
    [Fact]
    public void A_link_in_place_of_a_file_the_game_appends_to_is_not_followed()
    {
        var theirs = Path.Combine(dir, "theirs.txt");
        File.WriteAllText(theirs, "kept");
        var link = Path.Combine(dir, "analytics.jsonl");
        File.CreateSymbolicLink(link, theirs);
        var e = Assert.IsType<NotRegularFileException>(Record.Exception(() => SafeFiles.OpenAppend(link)));
        Assert.Contains("symbolic link", e.Message);
        Assert.Equal("kept", File.ReadAllText(theirs));
        // A plain file is appended to as before.
        using (var f = SafeFiles.OpenAppend(theirs)) f.Write("!"u8);
        Assert.Equal("kept!", File.ReadAllText(theirs));
    }

    /// <summary>A log line quoting outside text cannot forge a line or repaint the terminal.</summary>
    [Fact]
    public void Control_characters_in_a_log_line_are_escaped()
    {
        Log.Warn("refused 'https://x.example/\u001b[2J\r\u0000' for now\nsecond line of a trace");
        var line = Log.Tail()[^1].Text;
        Assert.Equal("refused 'https://x.example/\\x1b[2J\\r\\0' for now\nsecond line of a trace", line);
        Assert.Equal("a\\nb", LogText.Quote("a\nb"));
        Assert.StartsWith("xxxxx", LogText.Quote(new string('x', 10_000), 50));
        Assert.EndsWith("(9950 more characters)", LogText.Quote(new string('x', 10_000), 50));
    }

    /// <summary>The log starts afresh past its size, keeping one old log; it never grows without end.</summary>
    [Fact]
    public void The_log_rotates_keeping_one_old_log()
    {
        var log = Path.Combine(dir, "tarnwick.log");
        long was = Log.RotateAtBytes;
        Log.RotateAtBytes = 10_000;
        try
        {
            Log.OpenFile(log);
            for (int i = 0; i < 1000; i++) Log.Info($"line {i} " + new string('x', 60));
            Log.CloseFile();
        }
        finally { Log.RotateAtBytes = was; }
        Assert.InRange(new FileInfo(log).Length, 1, 10_200);
        Assert.InRange(new FileInfo(log + ".1").Length, 10_000, 10_200);
        Assert.Contains("line 999 ", File.ReadAllText(log));
        Assert.False(File.Exists(log + ".2"));
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("https://example.com/a?b=c", "https://example.com/a?b=c")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/Bus", "https://example.com/Bus")]
    [InlineData("  https://example.com/x  ", "https://example.com/x")]
    [InlineData("https://example.com/$(reboot);ls", "https://example.com/$(reboot);ls")]   // harmless: one argument, no shell
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("http://x y", null)]
    [InlineData("http://", null)]
    [InlineData("https://example.com/\nrm -rf ~", null)]
    [InlineData("https://tarnwick.example@evil.example/", null)]   // the host is evil.example
    [InlineData("https://user:secret@example.com/", null)]
    [InlineData("-rf", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_http_and_https_addresses_are_opened_and_as_one_argument(string? address, string? opened)
    {
        using var host = Kit.Host();
        bool ok = host.Runtime.Platform.OpenUrl(address);
        Assert.Equal(opened != null, ok);
        if (opened == null)
        {
            Assert.Empty(host.Platform.Opened);
            Assert.True(Log.Contains($"refused to open address '{LogText.Quote(address)}'"));
            return;
        }
        var uri = Assert.Single(host.Platform.Opened);
        Assert.Equal(opened, uri.AbsoluteUri);
        var psi = SystemPlatformBackend.OpenerFor(uri);
        Assert.False(psi.UseShellExecute);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.Equal(new[] { opened }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    /// <summary>
    /// Save is never called, so the setters and DeleteKey must have written the file by the time
    /// the second store reads it. The odd string holds tabs, newlines and backslashes, which a
    /// format of tab-separated lines has to escape, and it is used both as a value and as a key.
    /// </summary>
    [Fact]
    public void Key_value_store_round_trips_through_its_file()
    {
        var path = Path.Combine(dir, "prefs.txt");
        var weird = "tab\there\nnew line \\ back\\slash ünïcode ✓";
        var a = new KeyValueStore(path);
        a.SetInt("FirstTimeClaim", 1);
        a.SetInt("negative", -42);
        a.SetFloat("volume", 0.1f);
        a.SetFloat("tiny", -1e-7f);
        a.SetString("name", weird);
        a.SetString(weird, "key too");
        a.SetString("empty", "");
        a.SetInt("gone", 5);
        a.DeleteKey("gone");

        var b = new KeyValueStore(path);
        Assert.Equal(1, b.GetInt("FirstTimeClaim"));
        Assert.Equal(-42, b.GetInt("negative"));
        // Floats are compared exactly, so the text form must keep every bit, also for a value such
        // as -1e-7 that may be written with an exponent.
        Assert.Equal(0.1f, b.GetFloat("volume"));
        Assert.Equal(-1e-7f, b.GetFloat("tiny"));
        Assert.Equal(weird, b.GetString("name"));
        Assert.Equal("key too", b.GetString(weird));
        Assert.True(b.HasKey("empty"));
        Assert.False(b.HasKey("gone"));
        // A missing key gives the caller's default, and so does a key stored under another type:
        // asking for "volume" as an int gives 3, not a rounded 0.
        Assert.Equal(7, b.GetInt("missing", 7));
        Assert.Equal(3, b.GetInt("volume", 3));      // a float is not an int
        Assert.Equal("x", b.GetString("negative", "x"));
    }

    /// <summary>
    /// Each row holds a name, the file's bytes and the key that must survive, if there is one. The
    /// pseudo-random bytes repeat after 256 and include every value, so tabs, newlines and zeros
    /// all occur. The third row mixes one valid entry with a line lacking tabs, an unknown type and
    /// an entry with too few fields.
    /// </summary>
    public static TheoryData<string, byte[], string?> CorruptFiles => new()
    {
        { "random bytes", Enumerable.Range(0, 600).Select(i => (byte)(i * 7919 % 256)).ToArray(), null },
        { "lines without tabs", "hello\nworld\n\n???\n"u8.ToArray(), null },
        { "a good line among bad ones", "junk\ni\tcoins\t250\nz\tbad\ttype\ns\tonly-two-parts\n"u8.ToArray(), "coins" },
        { "invalid UTF-8", new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0x0A, 0x80 }, null },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_store_file_keeps_what_it_can_logs_once_and_is_rewritten(string what, byte[] content, string? survivor)
    {
        var path = Path.Combine(dir, what.Replace(' ', '-') + ".txt");
        File.WriteAllBytes(path, content);
        var store = new KeyValueStore(path);
        if (survivor != null) Assert.Equal(250, store.GetInt(survivor));
        // One line for the whole file, however many of its lines are bad: the third row has three.
        // Counting by path works because each row uses its own file name.
        Assert.Equal(1, Log.Tail().Count(l => l.Text.Contains(path)));

        store.SetInt("FirstTimeClaim", 1);
        var again = new KeyValueStore(path);
        Assert.Equal(1, again.GetInt("FirstTimeClaim"));
        if (survivor != null) Assert.Equal(250, again.GetInt(survivor));
        // Still one line after the file was opened again. The write above must have replaced the
        // damaged content, or the second store would have complained too.
        Assert.Equal(1, Log.Tail().Count(l => l.Text.Contains(path)));
    }

    /// <summary>
    /// A directory at the store's path makes every write fail. Neither the constructor nor
    /// SetString may throw; the value stays readable in memory, and just Save reports the failure
    /// by returning false.
    /// </summary>
    [Fact]
    public void A_store_whose_file_cannot_be_written_keeps_values_in_memory()
    {
        var path = Path.Combine(dir, "taken");
        Directory.CreateDirectory(path);   // a directory where the file should be
        var store = new KeyValueStore(path);
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        Assert.False(store.Save());
        Assert.True(Log.Contains("preferences not saved"));
    }

    [Fact]
    public void The_runtime_store_lives_in_the_data_directory()
    {
        using var host = new HeadlessHost(dataDirectory: dir);
        host.Runtime.Platform.Store.SetInt("FirstTimeClaim", 1);
        Assert.Equal(dir, host.Runtime.Platform.DataDirectory);
        // Reads the file through a separate store while the host is still running, so the value
        // must already be on disk before shutdown.
        Assert.Equal(1, new KeyValueStore(host.Runtime.Platform.Store.FilePath).GetInt("FirstTimeClaim"));
        Assert.StartsWith(dir, host.Runtime.Platform.Store.FilePath);
    }

    [Fact]
    public void Data_directory_comes_from_the_option_then_the_environment_then_the_xdg_home()
    {
        // Environment variables belong to the whole process, so the old values are kept here and
        // put back in the finally block even when an assertion fails.
        var saved = (Environment.GetEnvironmentVariable("TARNWICK_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("TARNWICK_DATA_DIR", Path.Combine(dir, "env"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(dir, "xdg"));
            // Both variables are set at this point, so the explicit option has to win over them.
            // Each later step removes the source that won before, which brings the next one into
            // play. The option and TARNWICK_DATA_DIR are used as given, while the XDG path gets a
            // "tarnwick" folder below it.
            Assert.Equal(Path.Combine(dir, "given"), PlatformServices.ResolveDataDirectory(Path.Combine(dir, "given")));
            Assert.Equal(Path.Combine(dir, "env"), PlatformServices.ResolveDataDirectory(null));
            Environment.SetEnvironmentVariable("TARNWICK_DATA_DIR", null);
            Assert.Equal(Path.Combine(dir, "xdg", "tarnwick"), PlatformServices.ResolveDataDirectory(null));
            Assert.True(Directory.Exists(Path.Combine(dir, "xdg", "tarnwick")));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "tarnwick"), PlatformServices.ResolveDataDirectory(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TARNWICK_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    /// <summary>
    /// Two sources with the same seed must give the same 50 numbers. The range from 5 to 5 is empty
    /// and returns its lower bound. Reseeding after many other draws must start the sequence again
    /// from its first number.
    /// </summary>
    [Fact]
    public void The_seeded_random_source_repeats_and_keeps_to_its_ranges()
    {
        var a = new Rng(7);
        var b = new Rng(7);
        var seqA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 3)).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 50).Select(_ => b.Range(0, 3)));
        Assert.Equal(new[] { 0, 1, 2 }, seqA.Distinct().Order());   // the upper bound of an integer range is left out
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
        Assert.Equal(5, a.Range(5, 5));
        a.Reseed(7);
        Assert.Equal(seqA[..5], Enumerable.Range(0, 5).Select(_ => a.Range(0, 3)));
    }

    /// <summary>
    /// A point with an even direction and an even radius would crowd the centre, putting half the
    /// points within radius 0.5. Even volume puts 0.5 cubed = 0.125 there, about 500 of 4000. The
    /// eight octants should also hold about 500 each. The fixed seed makes the outcome the same on
    /// every run.
    /// </summary>
    [Fact]
    public void Points_inside_the_unit_ball_repeat_with_the_seed_and_fill_the_ball_evenly()
    {
        var a = new Rng(11);
        var pts = Enumerable.Range(0, 4000).Select(_ => a.InsideUnitSphere).ToArray();
        var b = new Rng(11);
        Assert.Equal(pts[..20], Enumerable.Range(0, 20).Select(_ => b.InsideUnitSphere));
        Assert.All(pts, p => Assert.True(p.LengthSquared() <= 1f, $"{p} is outside"));
        // Even in volume: an eighth of the points lie within radius 0.5, and every octant gets its share.
        Assert.InRange(pts.Count(p => p.Length() <= 0.5f) / 4000f, 0.09f, 0.16f);
        var octants = pts.GroupBy(p => (p.X > 0, p.Y > 0, p.Z > 0)).Select(g => g.Count()).ToArray();
        Assert.Equal(8, octants.Length);
        Assert.All(octants, n => Assert.InRange(n, 400, 600));
    }

    sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        protected internal override void OnFocusChanged(bool focused) => Heard.Add("focus " + focused);
        protected internal override void OnQuit() => Heard.Add("quit");
    }

    /// <summary>
    /// The second SetFocus(false) changes nothing and must not be reported. The disabled listener
    /// hears neither focus nor quit.
    /// </summary>
    [Fact]
    public void Focus_changes_reach_enabled_components_and_quit_reaches_all_at_shutdown()
    {
        var host = Kit.Host();
        var on = new SceneObject("on").AddComponent<Listener>();
        var off = new SceneObject("off").AddComponent<Listener>();
        off.Enabled = false;
        host.Runtime.Platform.SetFocus(false);
        host.Runtime.Platform.SetFocus(false);
        host.Runtime.Platform.SetFocus(true);
        host.Runtime.Platform.Quit();
        Assert.True(host.Runtime.Platform.QuitRequested);
        // Disposed by hand instead of with a using declaration, because the quit hook must have
        // run before the lists are checked.
        host.Dispose();
        Assert.Equal(new[] { "focus False", "focus True", "quit" }, on.Heard);
        Assert.Empty(off.Heard);
    }
}
