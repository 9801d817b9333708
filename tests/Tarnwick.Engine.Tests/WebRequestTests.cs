/*
 * Checks how web requests and image reading treat input from outside, using fakes in place of the
 * network. Most backend tests build an HttpWebBackend over a fake message handler and the Names
 * resolver, so a case decides both what a host resolves to and what the network answers, then
 * compares the error text and the number of requests sent. The engine-level tests go through
 * Runtime.Web on a headless host, where callbacks wait until a frame is run. The last group feeds
 * hand-built PPM, JPEG and BMP bytes to the decoder and to ImageHeaders, and expects null where no
 * picture or size can be read.
 */
using System.Net;

namespace Tarnwick.Engine.Tests;

public sealed class WebRequestTests
{
    /// <summary>Stands in for the network: answers every request through a function, counts them.</summary>
    sealed class FakeNetwork(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public int Calls;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Counted before the answer runs, so a request whose answer throws or never completes
            // still counts as sent; the "no route" and "never answers" cases rely on that to
            // expect 1. Interlocked keeps the count right whichever thread the handler is called
            // on.
            Interlocked.Increment(ref Calls);
            return answer(request, cancel);
        }
    }

    /// <summary>A body of unknown length that keeps coming.</summary>
    sealed class EndlessStream : Stream
    {
        /// <summary>
        /// Fills the whole requested range and never returns 0, so a reader sees no end of stream
        /// and has to stop by its own byte count.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Array.Fill(buffer, (byte)'x', offset, count); return count; }
        public override bool CanRead => true;
        /// <summary>
        /// Being unseekable, the stream gives StreamContent no way to work out a Content-Length.
        /// The size limit can then only be hit while reading, unlike the "declared too large" case,
        /// where the length is known up front.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Names as the tests' own resolver gives them: nothing here asks a real resolver or sends a packet (the fake
    /// network answers every request). "*.test" names are public; the rest say what they stand for.
    /// </summary>
    static readonly AddressGuard Names = new((host, _) => Task.FromResult(host switch
    {
        "router.test" => [IPAddress.Parse("192.168.1.1")],
        "metadata.test" => [IPAddress.Parse("169.254.169.254")],
        "loopback.test" => [IPAddress.Parse("127.0.0.1")],
        "mixed.test" => [IPAddress.Parse("93.184.216.34"), IPAddress.Parse("10.0.0.7")],
        "v6local.test" => [IPAddress.Parse("fd00::1")],
        "nothing.test" => Array.Empty<IPAddress>(),
        _ => new[] { IPAddress.Parse("93.184.216.34") },
    }));

    /// <summary>
    /// Builds a new response per call, because a response and its content are disposable and read
    /// once; sharing one between requests would hand out a spent body.
    /// </summary>
    static Task<HttpResponseMessage> Answer(HttpStatusCode status, HttpContent content) =>
        Task.FromResult(new HttpResponseMessage(status) { Content = content });

    /// <summary>
    /// Columns: case label, address asked for, network answer, exact error text (null for success)
    /// and requests that must reach the network. A count of 0 means refused before sending; 1 on a
    /// redirect row means the first request went out but its target was not contacted. The loop
    /// expects MaxRedirects + 1: the first request plus each redirect followed. The metadata
    /// address appears from both https and http, because from https the downgrade to plain http is
    /// refused first, and only the http start shows the address check.
    /// </summary>
    public static TheoryData<string, string, Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>>, string?, int> Cases => new()
    {
        { "file scheme", "file:///etc/passwd", (_, _) => Answer(HttpStatusCode.OK, new StringContent("root")), "scheme 'file' refused: only http and https", 0 },
        { "ftp scheme", "ftp://files.test/a", (_, _) => Answer(HttpStatusCode.OK, new StringContent("a")), "scheme 'ftp' refused: only http and https", 0 },
        { "declared too large", "https://a.test/big", (_, _) => Answer(HttpStatusCode.OK, new ByteArrayContent(new byte[2048])), "response larger than 1024 bytes", 1 },
        { "streams past the cap", "https://a.test/endless", (_, _) => Answer(HttpStatusCode.OK, new StreamContent(new EndlessStream())), "response larger than 1024 bytes", 1 },
        { "never answers", "https://a.test/slow", async (_, c) => { await Task.Delay(Timeout.Infinite, c); throw new InvalidOperationException(); }, "timed out after 0.05 s", 1 },
        { "no route", "https://a.test/x", (_, _) => throw new HttpRequestException("Name or service not known (a.test:443)"), "Name or service not known (a.test:443)", 1 },
        { "HTTP error is an answer", "http://a.test/missing", (_, _) => Answer(HttpStatusCode.NotFound, new StringContent("missing")), null, 1 },
        // Every redirect target is checked before anything is sent to it.
        { "redirect to ftp", "https://a.test/r", (_, _) => Redirect("ftp://files.test:21/x"), "redirect to scheme 'ftp' refused", 1 },
        { "redirect to gopher", "https://a.test/r", (_, _) => Redirect("gopher://files.test:70/"), "redirect to scheme 'gopher' refused", 1 },
        { "redirect loop", "https://a.test/loop", (_, _) => Redirect("/loop"), $"more than {HttpWebBackend.MaxRedirects} redirects", HttpWebBackend.MaxRedirects + 1 },
        // Fetched without a click: public hosts only, checked once the name is resolved and again on every redirect.
        { "name on the home network", "https://router.test/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("admin")), "refused: router.test resolves to 192.168.1.1, which is not a public address", 0 },
        { "one private answer among public ones", "https://mixed.test/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("x")), "refused: mixed.test resolves to 10.0.0.7, which is not a public address", 0 },
        { "unique-local IPv6 name", "https://v6local.test/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("x")), "refused: v6local.test resolves to fd00::1, which is not a public address", 0 },
        { "name with no address", "https://nothing.test/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("x")), "refused: nothing.test has no address", 0 },
        { "loopback literal", "http://127.0.0.1:8080/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("x")), "refused: 127.0.0.1 is not a public address", 0 },
        { "localhost", "http://localhost/", (_, _) => Answer(HttpStatusCode.OK, new StringContent("x")), "refused: localhost is this machine", 0 },
        { "redirect to the metadata service", "https://a.test/r", (_, _) => Redirect("http://169.254.169.254/latest/meta-data/"), "redirect from https to plain http refused", 1 },
        { "plain http redirect to the metadata service", "http://a.test/r", (_, _) => Redirect("http://169.254.169.254/latest/meta-data/"), "refused: 169.254.169.254 is not a public address", 1 },
        { "redirect to a name for the metadata service", "https://a.test/r", (_, _) => Redirect("https://metadata.test/"), "refused: metadata.test resolves to 169.254.169.254, which is not a public address", 1 },
        { "redirect to a loopback name", "http://a.test/r", (_, _) => Redirect("http://loopback.test:9200/"), "refused: loopback.test resolves to 127.0.0.1, which is not a public address", 1 },
        { "redirect to IPv4-mapped loopback", "http://a.test/r", (_, _) => Redirect("http://[::ffff:127.0.0.1]/"), "refused: ::ffff:127.0.0.1 is not a public address", 1 },
        { "redirect from https to http", "https://a.test/r", (_, _) => Redirect("http://b.test/"), "redirect from https to plain http refused", 1 },
        { "redirect with a user part", "https://a.test/r", (_, _) => Redirect("https://a.test@b.test/"), "redirect to an address with a user part refused", 1 },
    };

    static Task<HttpResponseMessage> Redirect(string to)
    {
        var r = new HttpResponseMessage(HttpStatusCode.Found) { Content = new StringContent("moved") };
        // RelativeOrAbsolute lets one helper take full addresses as well as bare paths such as
        // "/loop", which the backend has to resolve against the address that was just asked.
        r.Headers.Location = new Uri(to, UriKind.RelativeOrAbsolute);
        return Task.FromResult(r);
    }

    [Fact]
    public async Task A_redirect_to_http_is_followed_relative_to_where_it_came_from()
    {
        var asked = new List<string>();
        var network = new FakeNetwork((req, _) =>
        {
            // The handler may run on a pool thread and List is not thread-safe, hence the lock.
            // The address is recorded before answering, so the list holds requests in the order
            // they were sent.
            lock (asked) asked.Add(req.RequestUri!.AbsoluteUri);
            return req.RequestUri!.AbsolutePath == "/old" ? Redirect("/new?x=1") : Answer(HttpStatusCode.OK, new StringContent("here"));
        });
        using var web = new HttpWebBackend(network, TimeSpan.FromSeconds(5), guard: Names);
        var r = await web.GetAsync(new Uri("https://a.test/old"), CancellationToken.None);
        Assert.Equal((null, 200, "here"), (r.Error, r.StatusCode, r.Text));
        Assert.Equal(["https://a.test/old", "https://a.test/new?x=1"], asked);
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task Http_backend_turns_every_failure_into_an_error_response(string _, string url,
        Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer, string? error, int calls)
    {
        var network = new FakeNetwork(answer);
        // The small limits make the failures quick to reach: 50 ms is the "0.05 s" in the timeout
        // text, and 1024 bytes is passed by both the 2048-byte body and the endless one.
        using var web = new HttpWebBackend(network, TimeSpan.FromMilliseconds(50), maxBytes: 1024, guard: Names);
        var r = await web.GetAsync(new Uri(url), CancellationToken.None);
        Assert.Equal(error, r.Error);
        Assert.Equal(calls, network.Calls);
        // A failed request must not hand over a partial body, even when bytes had arrived before
        // the cap was passed. The else branch holds the values of the one case with a null error,
        // the 404, so another successful case would need its own expected values.
        if (error != null) Assert.Empty(r.Bytes);
        else Assert.Equal((404, "missing", "HTTP 404"), (r.StatusCode, r.Text, r.FailureText));
    }

    /// <summary>
    /// The real connection path dials only an address it checked itself: a name that answers public for the check and
    /// then this machine for the connection (DNS rebinding) is refused before any socket is opened. The resolver is
    /// the test's own, so no packet leaves.
    /// </summary>
    [Fact]
    public async Task The_real_handler_never_dials_an_address_that_is_not_public()
    {
        int asked = 0;
        // The first lookup answers with a public address and later ones with loopback, which lets
        // the early check pass and leaves the refusal to the lookup made for the connection.
        var guard = new AddressGuard((_, _) => Task.FromResult(Interlocked.Increment(ref asked) == 1
            ? new[] { IPAddress.Parse("93.184.216.34") } : new[] { IPAddress.Loopback }));
        // No handler is passed here, so the backend uses its own connection code; the guard is the
        // only thing replaced.
        using var web = new HttpWebBackend(timeout: TimeSpan.FromSeconds(5), guard: guard);
        var r = await web.GetAsync(new Uri("http://rebinding.test/"), CancellationToken.None);
        Assert.Equal("refused: rebinding.test resolves to 127.0.0.1, which is not a public address", r.Error);
        // Two lookups show that the name was resolved again for the connection. With one, the
        // error above could not have come from the second answer.
        Assert.Equal(2, asked);
    }

    public static TheoryData<string, bool> Addresses => new()
    {
        { "93.184.216.34", true }, { "8.8.8.8", true }, { "2606:2800:220:1:248:1893:25c8:1946", true },
        { "127.0.0.1", false }, { "127.255.0.9", false }, { "0.0.0.0", false }, { "10.1.2.3", false }, { "172.16.0.1", false },
        { "172.31.255.255", false }, { "172.32.0.1", true }, { "192.168.0.1", false }, { "169.254.169.254", false },
        { "100.64.0.1", false }, { "100.128.0.1", true }, { "224.0.0.1", false }, { "239.255.255.250", false },
        { "255.255.255.255", false }, { "240.0.0.1", false }, { "192.0.2.1", false }, { "198.18.0.1", false },
        { "::1", false }, { "::", false }, { "fe80::1", false }, { "fc00::1", false }, { "ff02::1", false },
        { "::ffff:10.0.0.1", false }, { "::ffff:93.184.216.34", true }, { "64:ff9b::a00:1", false }, { "2002:c0a8:0101::1", false },
        { "2001:db8::1", false },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Only_public_addresses_count_as_public(string address, bool isPublic) =>
        Assert.Equal(isPublic, AddressGuard.IsPublic(IPAddress.Parse(address)));

    /// <summary>The engine's requests refuse what their address alone shows to be local, whatever the backend.</summary>
    [Theory]
    [InlineData("http://127.0.0.1/admin", "refused: 127.0.0.1 is not a public address")]
    [InlineData("http://[::1]:8080/", "refused: ::1 is not a public address")]
    [InlineData("http://192.168.1.1/", "refused: 192.168.1.1 is not a public address")]
    [InlineData("http://169.254.169.254/latest/meta-data/", "refused: 169.254.169.254 is not a public address")]
    [InlineData("http://localhost:631/", "refused: localhost is this machine")]
    [InlineData("https://tarnwick.example@evil.example/", "only http and https addresses, with no user part, can be requested")]
    public void A_request_for_a_local_address_is_refused_before_the_backend_sees_it(string address, string error)
    {
        using var host = new HeadlessHost();
        var web = host.Web;
        // An answer is registered for the very address that must be refused, so a request that
        // slipped through would succeed with "secret" instead of failing for some other reason.
        web.Respond(address, "secret");
        WebResponse? got = null;
        host.Runtime.Web.Get(address, r => got = r);
        host.RunFrames(2);
        // If the callback never ran, got is still null and the comparison fails, so this also
        // proves that the refusal was delivered.
        Assert.Equal(error, got?.Error);
        Assert.Empty(web.Requested);
    }

    [Fact]
    public void Completions_reach_their_callbacks_on_the_main_thread_in_a_later_frame()
    {
        using var host = Kit.Host();
        host.Web.Respond("https://a.test/doc", "hello");
        var got = new List<(string Text, string? Error, int Thread, int Frame)>();
        // Captures the thread and frame at the moment of the call, which is what the expected
        // tuples below compare.
        void Record(WebResponse r) => got.Add((r.Text, r.Error, Environment.CurrentManagedThreadId, host.Runtime.Clock.FrameCount));

        host.Web.Respond("https://a.test/throws", "x");
        // Queued ahead of the others so that its exception would cut off the later callbacks if it
        // were not contained.
        host.Runtime.Web.Get("https://a.test/throws", _ => throw new InvalidOperationException("boom"));
        host.Runtime.Web.Get("https://a.test/doc", Record);
        host.Runtime.Web.Get("javascript:alert(1)", Record);
        host.Runtime.Web.Get("https://unknown.test/", Record);
        // Nothing is called back from inside Get, not even for the javascript address, which is
        // refused without the backend. Callers can therefore rely on their callback running after
        // Get returns.
        Assert.Empty(got);
        // The refused request counts as pending too, since its error still has to be delivered.
        Assert.Equal(4, host.Runtime.Web.Pending);

        host.Frame();
        // One frame delivers the results in the order they were requested, all on the thread that
        // runs the frame.
        Assert.Equal(new (string, string?, int, int)[]
        {
            ("hello", null, Environment.CurrentManagedThreadId, 1),
            ("", "only http and https addresses, with no user part, can be requested", Environment.CurrentManagedThreadId, 1),
            ("", "Cannot resolve destination host (unknown.test)", Environment.CurrentManagedThreadId, 1),
        }, got);
        // The javascript address is missing because it was refused earlier, while unknown.test did
        // reach the backend and failed there.
        Assert.Equal(["https://a.test/throws", "https://a.test/doc", "https://unknown.test/"], host.Web.Requested);
        Assert.True(Log.Contains("web request callback for https://a.test/throws failed: InvalidOperationException: boom"));
        // The request whose callback threw is gone as well, so a failing callback leaves nothing
        // pending.
        Assert.Equal(0, host.Runtime.Web.Pending);
    }

    [Fact]
    public void Headless_host_reads_binary_ppm_from_the_top_row()
    {
        // The function gives red, green and blue for a pixel. Red varies with x and green with y,
        // so a wrong row order shows in the values: read bottom row first, pixel 0 would have
        // green 200 instead of 0.
        var bytes = Netpbm.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7));
        var t = new HeadlessPlatformBackend().DecodeImage(bytes, "banner");
        Assert.NotNull(t);
        Assert.Equal((3, 2), (t!.Width, t.Height));
        Assert.Equal(0xFF070000u, t.Pixels[0]);   // x 0, y 0: only blue
        // The index is y * width + x, here 1 * 3 + 2 = 5. Colours are packed with alpha in the top
        // byte, then blue, green and red.
        Assert.Equal(0xFF07C8C8u, t.Pixels[5]);   // x 2, y 1: R 200, G 200, B 7, opaque
    }

    [Theory]
    [InlineData("P6\n3 2\n255\n")]                 // pixels missing
    [InlineData("P3\n1 1\n255\n0 0 0")]            // text variant
    [InlineData("P6\n0 1\n255\n")]
    [InlineData("P6\n99999 99999\n255\n")]         // absurd size: refused before any allocation
    [InlineData("P6\n1 1\n70000\nabcdef")]
    [InlineData("\x89PNG\r\n")]
    [InlineData("")]
    public void Anything_else_is_not_a_picture(string data)
    {
        // Casts each character to one byte, so \x89 stays the single byte 0x89; encoding the
        // string as UTF-8 would turn it into two.
        var bytes = data.Select(c => (byte)c).ToArray();
        using var host = Kit.Host();
        Assert.Null(host.Runtime.Platform.DecodeImage(bytes, "bad"));
    }

    /// <summary>A JPEG of marker segments: SOI, then each segment as given, then EOI.</summary>
    static byte[] Jpeg(params byte[][] segments) => [0xFF, 0xD8, .. segments.SelectMany(x => x), 0xFF, 0xD9];

    /// <summary>
    /// A frame header with one component. The length 11 counts its own two bytes and what follows,
    /// but not the marker: 2 + 1 precision + 2 height + 2 width + 1 count + 3 for the component.
    /// Height comes before width, both high byte first, so 640 by 480 is written 0x01 0xE0 0x02
    /// 0x80.
    /// </summary>
    static byte[] Frame(byte marker, int w, int h) => [0xFF, marker, 0, 11, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 1, 1, 0x11, 0];

    /// <summary>
    /// The stored length includes its own two bytes, hence the + 2: a body of 3 bytes gets length
    /// 5.
    /// </summary>
    static byte[] Segment(byte marker, params byte[] body) => [0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2), .. body];

    /// <summary>
    /// Width and height are each the largest over the frames, so 10x20, 30x5 and 7x7 give 30x20, a
    /// size no single frame has. Within scan data, 0xFF 0x00 and the restart marker 0xFF 0xD3 must
    /// not end the scan, or the 9000x12 frame after it would be missed. A null size covers the
    /// whole file: stray bytes after a good 16x16 frame void that frame too. The overrunning
    /// segment claims 0x4000 bytes with only three left.
    /// </summary>
    public static TheoryData<string, byte[], (int, int)?> JpegHeaders => new()
    {
        { "baseline frame", Jpeg(Segment(0xE0, "JFIF\0"u8.ToArray()), Frame(0xC0, 640, 480)), (640, 480) },
        { "progressive frame", Jpeg(Frame(0xC2, 300, 200)), (300, 200) },
        { "arithmetic, lossless and hierarchical kinds", Jpeg(Frame(0xC9, 10, 20), Frame(0xC3, 30, 5), Frame(0xCF, 7, 7)), (30, 20) },
        // Fill bytes before a marker, then a decoy frame inside a comment: the real frame is the one read.
        { "fill bytes and a decoy in a comment", Jpeg([0xFF, 0xFF, 0xFF], Segment(0xFE, Frame(0xC0, 16, 16)), Frame(0xC0, 16000, 16000)), (16000, 16000) },
        { "the largest of several frames, side by side", Jpeg(Frame(0xC0, 16, 16), Segment(0xDA, 1, 1, 0, 0, 63, 0), [0x12, 0xFF, 0x00, 0xFF, 0xD3, 0x34], Frame(0xC0, 9000, 12)), (9000, 16) },
        { "a segment running past the end", [0xFF, 0xD8, 0xFF, 0xFE, 0x40, 0x00, 1, 2, 3], null },
        { "bytes where a marker belongs", Jpeg(Frame(0xC0, 16, 16), [0x12, 0x34]), null },
        { "no frame at all", Jpeg(Segment(0xFE, 1, 2, 3)), null },
        { "height given later by a DNL marker", Jpeg(Frame(0xC0, 16, 0)), null },
        { "a second start of image", Jpeg([0xFF, 0xD8], Frame(0xC0, 16, 16)), null },
    };

    [Theory, MemberData(nameof(JpegHeaders))]
    public void Jpeg_markers_are_read_as_the_format_defines_them(string _, byte[] data, (int, int)? size)
    {
        // The type is recognised even in the rows whose size is null, so a known type does not
        // promise a readable size.
        Assert.Equal(".jpg", ImageHeaders.FileType(data));
        Assert.Equal(size, ImageHeaders.Size(data, ".jpg"));
    }

    /// <summary>
    /// The value at offset 14 is the header size and decides where the height lies. With 40 it is a
    /// signed 32-bit number at offset 22: 0xF7 0xFF 0xFF 0xFF is -9, a top-down picture 9 high.
    /// int.MinValue has no positive counterpart in an int, so the size is null. With 12 the height
    /// is 16 bits at offset 20.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 16, 0, 0, 0, 0, 0, 0, 0x80 }, null)]   // height int.MinValue
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0, 40, 0, 0, 0, 16, 0, 0, 0, 0xF7, 0xFF, 0xFF, 0xFF }, 9)]   // top-down
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0, 26, 0, 0, 0, 12, 0, 0, 0, 16, 0, 9, 0, 1, 0, 24, 0 }, 9)]            // the old core header
    public void Bitmap_heights_are_read_whatever_their_sign_and_header(byte[] data, int? height) =>
        Assert.Equal(height, ImageHeaders.Size(data, ".bmp")?.H);
}
