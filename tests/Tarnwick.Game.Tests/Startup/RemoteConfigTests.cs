/*
 * Boots the game headlessly against scripted web answers and checks how a downloaded configuration
 * document replaces the built-in one and how its banners are fetched, shown and skipped. Most
 * tests go through Start, which boots to the menu scene and pumps frames until no web request is
 * pending; Serve supplies the document and pictures, and OpenAndClose then works the promotion
 * screen. The endpoint travels in the static DeploymentSettings.Current, so it has to be set
 * before Start is called. Assertions read what the game leaves behind: the entries in Toolbox.DB,
 * the addresses in the web backend's Requested list and the tail of the static Log.
 */
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Game.Tests.Startup;

/// <summary>The remote configuration download and the other-games banner, over a scripted web backend.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    const string Endpoint = "https://config.test/prefs.json";
    static string Own => Constants.appBundle;

    /// <summary>
    /// Field initializers run before the constructor body, so this captures the settings that were
    /// current before the test replaced them.
    /// </summary>
    readonly DeploymentSettings saved = DeploymentSettings.Current;
    /// <summary>
    /// Null until Start assigns it. It is kept in a field so that Dispose ends the game even when
    /// an assertion throws halfway through a test.
    /// </summary>
    GameFixture? game;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins with this endpoint in
    /// place.
    /// </summary>
    public RemoteConfigTests() => DeploymentSettings.Current = new DeploymentSettings { ServerPrefsLink = Endpoint };

    public void Dispose()
    {
        // The game goes first, so whatever it reads while shutting down still comes from the
        // test's settings.
        game?.Dispose();
        DeploymentSettings.Current = saved;
    }

    /// <summary>
    /// The entries of the built-in configuration in their order. Finding exactly these in the
    /// database shows that no downloaded document took their place.
    /// </summary>
    static readonly string[] SisterGames = ["com.tarnwick.harbourferry", "com.tarnwick.nighttram", "com.tarnwick.mountaincoach"];

    static string Banner(char name) => $"https://cdn.test/{name}.ppm";

    /// <summary>
    /// Encodes a 4 by 2 picture in one grey. Serve passes the entry's letter as the shade, so 'A'
    /// gives 65 and different letters give different pictures.
    /// </summary>
    static byte[] Picture(byte shade) => Netpbm.Encode(4, 2, (_, _) => (shade, shade, shade));

    /// <summary>Starts the game in the menu with the network up and the web answering from <paramref name="script"/>.</summary>
    GameFixture Start(Action<ScriptedWebBackend> script, bool reachable = true)
    {
        var dir = GameFixture.NewDataDir();
        var p = Content.Progress.BuiltInRecord.Create();
        // With the first run already over, start-up goes to the menu by itself instead of waiting
        // on the consent pop-up.
        p.FirstRun = false;
        GameFixture.WriteFile(dir, p);
        // The log is static and would still hold lines from an earlier game, which would upset the
        // tests that count or compare lines.
        Log.ClearTail();
        game = new GameFixture(dir, rt =>
        {
            // Without this the platform keeps its starting reachability, under which the game
            // makes no request; the no-network case depends on that.
            if (reachable) ((HeadlessPlatformBackend)rt.Platform.Backend).Reachability = Reachability.ViaLocalNetwork;
            script((ScriptedWebBackend)rt.Web.Backend);
        });
        Assert.True(game.Host.RunUntil(() => game.ActiveScene == 1, 3));
        // Pictures decode on other threads in wall-clock time, however fast the frames go.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (game.Rt.Web.Pending > 0 && DateTime.UtcNow < until) game.Host.Frame();
        // The loop above ends either when the requests are done or at its deadline. This tells the
        // two apart, so a stalled download fails here and not later as a missing texture.
        Assert.Equal(0, game.Rt.Web.Pending);
        return game;
    }

    /// <summary>A document for entries named by letter; 'O' is this app itself. Every banner downloads.</summary>
    static void Serve(ScriptedWebBackend web, string entries, params int[] cpIndexes)
    {
        // One gameData entry is written per index, all for this app, so [0, 2] gives two competing
        // entries for the same bundle. With two dollar signs only doubled braces interpolate;
        // single ones are literal JSON.
        var games = string.Join(",", cpIndexes.Select(i => $$"""{"appBundle":"{{Own}}","cpIndex":{{i}}}"""));
        var cps = string.Join(",", entries.Select(c =>
            $$"""{"appBundle":"{{(c == 'O' ? Own : "com.other." + c)}}","appLink":"https://store.test/{{c}}","texturePath":"{{Banner(c)}}"}"""));
        web.Respond(Endpoint, $$"""{"gameData":[{{games}}],"cpData":[{{cps}}]}""");
        // Letters may repeat, as in "AOO", while answers are kept by address, so each address is
        // scripted once.
        foreach (var c in entries.Distinct()) web.Respond(Banner(c), Picture((byte)c));
    }

    /// <summary>Entry letters as <see cref="Serve"/> names them; '-' is "the screen closed itself".</summary>
    static string?[] Bundles(string letters) =>
        letters.Select(c => c == '-' ? null : c == 'O' ? Own : "com.other." + c).ToArray();

    /// <summary>Opens the screen, checks it shows its entry's banner and closes it; the entry's app, or null when it closed itself.</summary>
    string? OpenAndClose()
    {
        var g = game!;
        Toolbox.GameManager.Instantiate_CrossPromotionListner();
        // The screen can close itself within these frames when it has no entry to show, which is
        // why a missing screen is a result here and not a failure.
        g.Host.RunFrames(2);
        var screen = g.Rt.FindFirst<CrossPromotionListner>();
        if (screen == null) return null;
        var cp = Toolbox.DB.serverPrefs.cpData[screen.cpIndex];
        // Compares references, so the screen must show the very texture object stored with the
        // entry.
        Assert.Same(cp.tex, screen.promotionTexture!.Texture);
        g.Host.Click("CrossPromotion/Panel/Close");
        g.Host.RunFrames(1);
        Assert.Null(g.Rt.FindFirst<CrossPromotionListner>());
        return cp.appBundle;
    }

    /// <summary>
    /// Each row holds the entry letters, the cpIndex values for this app and the expected openings.
    /// For "ABC" with [0, 2] the later entry starts the rotation at index 2, so C shows first; the
    /// step past the end lands on index 1 for B, and the next gives C again.
    /// </summary>
    public static TheoryData<string, int[], string> Rotations => new()
    {
        { "ABC", [0], "ABCB" },          // wraps to entry 1, not 0
        { "OBC", [0], "BCB" },           // this app's own entry is passed over
        { "ABC", [0, 2], "CBC" },        // the last entry for this app wins
        { "AOO", [0], "A-" },            // nothing else to show after A: the skip ends and the screen closes
        { "O", [0], "-" },
    };

    [Theory, MemberData(nameof(Rotations))]
    public void Each_opening_shows_the_next_entry(string entries, int[] cpIndexes, string shown)
    {
        Start(web => Serve(web, entries, cpIndexes));
        // The app's own entry has its banner as well, so when the rotation passes over it the
        // cause is its bundle and not a missing picture.
        Assert.All(Toolbox.DB.serverPrefs.cpData, c => Assert.NotNull(c.tex));
        // The letters only set how many times the screen is opened. Each opening moves the
        // rotation on, so the calls must run one by one in this order.
        Assert.Equal(Bundles(shown), shown.Select(_ => OpenAndClose()).ToArray());
    }

    [Fact]
    public void Tapping_the_banner_opens_its_store_link_and_moves_on()
    {
        var g = Start(web => Serve(web, "ABC", 0));
        Toolbox.GameManager.Instantiate_CrossPromotionListner();
        g.Host.RunFrames(2);
        g.Host.Click("CrossPromotion/Panel/Banner");
        g.Host.RunFrames(1);
        // Assert.Single returns the only element, so this also fails if the tap opened a second
        // link.
        Assert.Equal("https://store.test/A", Assert.Single(g.Host.Platform.Opened).AbsoluteUri);
        Assert.Null(g.Rt.FindFirst<CrossPromotionListner>());
        // B on the next opening shows that a tap advances the rotation just as closing does.
        Assert.Equal("com.other.B", OpenAndClose());
    }

    [Fact]
    public void A_failed_banner_stops_the_chain_and_the_screen_closes_on_entries_without_one()
    {
        var g = Start(web =>
        {
            Serve(web, "ABC", 0);
            // A later answer for an address replaces the earlier one, so this has to come after
            // Serve, which scripts a good picture for B.
            web.Respond(Banner('B'), "gone", status: 404);
        });
        var cp = Toolbox.DB.serverPrefs.cpData;
        Assert.NotNull(cp[0].tex);
        Assert.Null(cp[1].tex);
        Assert.Null(cp[2].tex);
        // Banners are requested one after another. C has a good answer waiting, so its absence
        // from the list shows that the failure of B ended the chain.
        Assert.DoesNotContain(Banner('C'), ((ScriptedWebBackend)g.Rt.Web.Backend).Requested);
        Assert.True(Log.Contains($"Error: HTTP 404 ({Banner('B')})"));
        // The first opening shows A; the following ones reach entries without a texture, where the
        // screen closes itself.
        Assert.Equal(Bundles("A--"), new[] { OpenAndClose(), OpenAndClose(), OpenAndClose() });
    }

    /// <summary>
    /// A document names what the game fetches with no click: a banner on this machine or the local network is
    /// refused before it is requested, and a store link with a user part, which would open another host, is not
    /// opened; an address quoted in a line has its control characters escaped.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9200/_cat", "127.0.0.1 is not a public address")]
    [InlineData("http://169.254.169.254/latest/meta-data/iam", "169.254.169.254 is not a public address")]
    [InlineData("http://192.168.1.1/admin.ppm", "192.168.1.1 is not a public address")]
    [InlineData("http://localhost/x.ppm", "localhost is this machine")]
    public void A_document_cannot_make_the_game_fetch_a_local_address_or_open_another_host(string banner, string said)
    {
        var g = Start(web =>
        {
            // In this appLink the text before the @ is the user part, so the host a browser would
            // contact is evil.test and not store.test.
            web.Respond(Endpoint, $$"""{"gameData":[{"appBundle":"{{Own}}","cpIndex":0}],"cpData":[{"appBundle":"com.other.A","appLink":"https://store.test@evil.test/A","texturePath":"{{banner}}"}]}""");
            // The banner has a usable answer, so an empty texture below can only come from the
            // refusal and not from a missing response.
            web.Respond(banner, Picture(1));
        });
        var web = (ScriptedWebBackend)g.Rt.Web.Backend;
        // The list holds the configuration request alone, which shows that the banner was turned
        // down before it reached the backend.
        Assert.Equal([Endpoint], web.Requested);
        Assert.Null(Toolbox.DB.serverPrefs.cpData[0].tex);
        Assert.Contains(Log.Tail(), l => l.Text.StartsWith("Error: refused: " + said, StringComparison.Ordinal));

        Assert.False(g.Rt.Platform.OpenUrl(Toolbox.DB.serverPrefs.cpData[0].appLink));
        Assert.Empty(g.Host.Platform.Opened);
        Assert.False(g.Rt.Platform.OpenUrl("https://store.test/\u001b]8;;x\n"));
        Assert.Contains(Log.Tail(), l => l.Text.Contains("refused to open address 'https://store.test/\\x1b]8;;x\\n'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_that_is_not_a_picture_counts_as_a_failed_download()
    {
        Start(web =>
        {
            Serve(web, "ABC", 0);
            // The download itself succeeds here; it is the decoding that fails. B and C keep their
            // good pictures but stay without textures, because the chain stops at its first
            // failure.
            web.Respond(Banner('A'), "<html>not a picture</html>");
        });
        Assert.All(Toolbox.DB.serverPrefs.cpData, c => Assert.Null(c.tex));
        Assert.True(Log.Contains($"Error: not a readable image ({Banner('A')})"));
    }

    /// <summary>
    /// Each row holds the script, whether the document replaces the built-in one, and the only
    /// expected line starting with "Error: ". Null means no such line: a body that cannot be
    /// decoded is reported in other words, which the Failures rows check.
    /// </summary>
    public static TheoryData<string, Action<ScriptedWebBackend>, bool, string?> Downloads => new()
    {
        { "network failure", w => w.Fail(Endpoint, "Connection refused (config.test:443)"), false, "Error: Connection refused (config.test:443)" },
        { "not JSON", w => w.Respond(Endpoint, "{\"gameData\": [ oops"), false, null },
        { "wrong types", w => w.Respond(Endpoint, """{"gameData":[{"cpIndex":"first"}]}"""), false, null },
        { "JSON null", w => w.Respond(Endpoint, "null"), false, null },
        // The status is not looked at: a document is a document.
        { "document with a 500", w => w.Respond(Endpoint, """{"cpData":[],"gameData":[]}""", status: 500), true, null },
    };

    [Theory, MemberData(nameof(Downloads))]
    public void The_built_in_configuration_stays_unless_a_document_arrives(string _, Action<ScriptedWebBackend> script, bool replaced, string? logged)
    {
        Start(script);
        var cp = Toolbox.DB.serverPrefs.cpData;
        // The replacing document has no entries while the built-in one has three, so an empty
        // array proves the swap.
        if (replaced) Assert.Empty(cp);
        else Assert.Equal(SisterGames, cp.Select(c => c.appBundle).ToArray());
        var errors = Log.Tail().Where(l => l.Text.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        // The whole list is compared, so an additional error line fails the test as much as a
        // missing one.
        Assert.Equal(logged == null ? Array.Empty<string>() : new[] { logged }, errors);
    }

    [Fact]
    public void The_built_in_configuration_shows_its_painted_banners()
    {
        Start(web => web.Fail(Endpoint, "offline"));
        // The configuration counts as available even though the download failed, because the
        // built-in one serves in its place.
        Assert.True(Toolbox.DB.isServerPrefAvailable());
        Assert.Equal(SisterGames, new[] { OpenAndClose(), OpenAndClose(), OpenAndClose() });
    }

    [Theory]
    [InlineData("", true, "remote configuration: no endpoint set, using the built-in one")]
    [InlineData(Endpoint, false, null)]
    public void No_request_without_an_endpoint_or_a_network(string link, bool reachable, string? logged)
    {
        // Overrides the constructor's settings, and has to do so before Start boots the game that
        // reads them.
        DeploymentSettings.Current = new DeploymentSettings { ServerPrefsLink = link };
        var g = Start(web => Serve(web, "ABC", 0), reachable);
        Assert.Empty(((ScriptedWebBackend)g.Rt.Web.Backend).Requested);
        Assert.Equal(3, Toolbox.DB.serverPrefs.cpData.Length);
        // Only the case without an endpoint expects a line; for the case without a network the log
        // is not checked.
        if (logged != null) Assert.Single(Log.Tail(), l => l.Text == logged);
    }

    [Fact]
    public void Document_fields_are_its_keys_with_defaults_for_absent_ones()
    {
        // Unknown keys are ignored, and key names are case-sensitive: "ShowBAds" does not match
        // showBAds, which therefore keeps its default of true. The "tex" key does not fill the
        // field of that name either.
        Assert.True(ServerPrefs.TryDecode("""
            {"gameData":[{"appBundle":"x","showCpAtPositions":[3,7],"futureKey":{"a":1},"ShowBAds":false}],
             "cpData":[{"appLink":"https://s.test/x","tex":"ignored"}], "version": 4}
            """, out var doc));
        var g = Assert.Single(doc!.gameData);
        Assert.Equal(("x", 60f, 0, true, true), (g.appBundle, g.showAdDelay, g.cpIndex, g.showBAds, g.showIAds));
        // The document lists positions 3 and 7, so of the probed 2, 3, 4 and 7 only the second and
        // the last match.
        Assert.Equal(new[] { false, true, false, true }, new[] { 2, 3, 4, 7 }.Select(g.IsCrossPromotionAdIndex).ToArray());
        var c = Assert.Single(doc.cpData);
        // Absent strings come out empty and not null.
        Assert.Equal(("", "https://s.test/x", ""), (c.appBundle, c.appLink, c.texturePath));
        Assert.Null(c.tex);
    }

    /// <summary>
    /// The third column is a fragment of the expected line. A bad status is named when the body is
    /// no document either; a valid document sent with a 500 is accepted, as the Downloads rows
    /// show.
    /// </summary>
    public static TheoryData<string, Action<ScriptedWebBackend>, string> Failures => new()
    {
        { "not JSON", w => w.Respond(Endpoint, "{\"gameData\": [ oops"), "is not a configuration document" },
        { "an error page with a 500", w => w.Respond(Endpoint, "<html>Internal Server Error</html>", status: 500), "HTTP 500" },
        { "a redirect left unfollowed", w => w.Respond(Endpoint, "moved", status: 302), "HTTP 302" },
        { "too many redirects", w => w.Fail(Endpoint, $"more than {HttpWebBackend.MaxRedirects} redirects"), "redirects" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Each_remote_configuration_failure_leaves_one_line(string _, Action<ScriptedWebBackend> script, string said)
    {
        Start(script);
        var lines = Log.Tail().Where(l => l.Text.Contains(Endpoint, StringComparison.Ordinal) || l.Text.StartsWith("Error: ", StringComparison.Ordinal)).ToArray();
        // Catches a failure reported twice, for instance once with the address and once as an
        // "Error: " line.
        Assert.Single(lines);
        Assert.Contains(said, lines[0].Text);
        Assert.Equal(SisterGames, Toolbox.DB.serverPrefs.cpData.Select(c => c.appBundle).ToArray());
    }

    [Fact]
    public void Banners_are_decoded_off_the_main_thread_and_handed_over_on_it()
    {
        // The starting values make a silent miss fail: decodedOn equals the main thread until the
        // decoder runs, and deliveredOn is -1 until the callback comes, or -2 if it brings no
        // texture.
        int main = Environment.CurrentManagedThreadId, decodedOn = main, deliveredOn = -1;
        var g = Start(web =>
        {
            Serve(web, "AB", 0);
        });
        // A second run of the download with a decoder that notes its thread.
        var backend = (HeadlessPlatformBackend)g.Rt.Platform.Backend;
        // Set after Start has finished the downloads, so only the probe picture below passes
        // through this decoder.
        backend.ImageDecoder = (data, name) => { decodedOn = Environment.CurrentManagedThreadId; return Netpbm.Decode(data, name); };
        g.Rt.Platform.DecodeImageAsync(Picture(9), "probe", t => deliveredOn = t != null ? Environment.CurrentManagedThreadId : -2);
        // The decode runs on a pool thread, which a busy machine may not schedule within a few fast headless
        // frames: wait on the wall clock, frame by frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (deliveredOn == -1 && clock.Elapsed.TotalSeconds < 20) g.Host.Frame();
        // Still -1 means that the wait ran out before the callback was called.
        Assert.NotEqual(-1, deliveredOn);
        Assert.NotEqual(main, decodedOn);
        Assert.Equal(main, deliveredOn);
        Assert.All(Toolbox.DB.serverPrefs.cpData, c => Assert.NotNull(c.tex));
    }

    [Fact]
    public void Banners_are_capped_in_number_and_in_decoded_bytes()
    {
        // Twenty small banners: only the first ones up to the count are fetched.
        var many = string.Concat(Enumerable.Range(0, 20).Select(i => (char)('a' + i)));
        Start(web => Serve(web, many, 0));
        var cp = Toolbox.DB.serverPrefs.cpData;
        Assert.Equal(DB.MaxBanners, cp.Count(c => c.tex != null));
        var requested = ((ScriptedWebBackend)game!.Rt.Web.Backend).Requested;
        // The entry at index MaxBanners is the first one past the cap, so it must not even be
        // requested.
        Assert.DoesNotContain(Banner(many[DB.MaxBanners]), requested);
        Assert.True(Log.Contains($"only the first {DB.MaxBanners} of 20 banners"));
        game.Dispose();
        // Cleared so that Dispose does not dispose the first game again if the second Start fails
        // before it assigns the field.
        game = null;

        // Large ones: those past the byte budget are refused before they are decoded.
        var big = Netpbm.Encode(2048, 2048, (x, y) => ((byte)x, (byte)y, 0));
        // A decoded pixel takes 4 bytes, so one picture takes 4 * 2048 * 2048 = 16,777,216 bytes,
        // or 16 MiB. The division gives how many whole pictures the budget holds.
        int fit = (int)(DB.MaxBannerBytes / (4L * 2048 * 2048));
        var letters = string.Concat(Enumerable.Range(0, fit + 2).Select(i => (char)('A' + i)));
        Start(web =>
        {
            Serve(web, letters, 0);
            // Replaces the small pictures that Serve has just scripted, so the order of these
            // steps matters.
            foreach (var c in letters) web.Respond(Banner(c), big);
        });
        cp = Toolbox.DB.serverPrefs.cpData;
        Assert.Equal(fit, cp.Count(c => c.tex != null));
        Assert.Null(cp[fit].tex);
        // Shifting right by 20 bits turns bytes into MiB. The line names the first banner that no
        // longer fits.
        Assert.True(Log.Contains($"past the {DB.MaxBannerBytes >> 20} MiB for all banners ({Banner(letters[fit])})"));
    }

    [Fact]
    public void The_deployment_file_in_the_data_directory_is_read_over_the_one_beside_the_executable()
    {
        var dir = GameFixture.NewDataDir();
        var beside = Path.Combine(dir, "beside.json");
        var data = Path.Combine(dir, "deployment.json");
        File.WriteAllText(beside, """{"AppLink":"https://beside.test/app","PrivacyPolicy":"https://beside.test/privacy"}""");
        // This file spells the key "appLink" and the other "AppLink", yet both set the same
        // property, so names here match without regard to case.
        File.WriteAllText(data, """{"appLink":"https://data.test/app","PushMessages":[{"From":"x","AfterSeconds":1,"Title":"t","Body":"b"}]}""");

        // Files are merged key by key in list order: the later one wins where it sets a value, and
        // PrivacyPolicy, which it lacks, survives from the earlier one.
        var both = DeploymentSettings.Load([beside, data]);
        Assert.Equal("https://data.test/app", both.AppLink);
        Assert.Equal("https://beside.test/privacy", both.PrivacyPolicy);
        Assert.Single(both.PushMessages);

        // A bad file is skipped with a line; the other still counts.
        File.WriteAllText(data, "{ not json");
        Log.ClearTail();
        Assert.Equal("https://beside.test/app", DeploymentSettings.Load([beside, data]).AppLink);
        Assert.True(Log.Contains($"deployment settings {data} ignored"));

        // The running game reads its own data directory's file.
        File.WriteAllText(data, """{"MoreGamesLink":"https://data.test/more"}""");
        using var host = new HeadlessHost(dataDirectory: dir);
        // The settings are found through the current runtime, so this has to come before the read
        // below.
        host.Runtime.MakeCurrent();
        // Dropping the constructor's fixed settings makes the next read of Current load them from
        // the file.
        DeploymentSettings.Current = null!;
        Assert.Equal("https://data.test/more", DeploymentSettings.Current.MoreGamesLink);
    }
}
