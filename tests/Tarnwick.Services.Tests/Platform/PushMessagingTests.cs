/*
 * Tests push messaging in simulated time on a headless host. A Rig loads a one-object scene
 * holding the PushMessaging component and records its tokens and messages as strings in Heard, in
 * arrival order. Tests step the host by seconds or frames and compare Heard with the expected
 * sequence. LogWatch catches the lines logged for dropped messages and failing listeners.
 */
using Tarnwick.Engine;

namespace Tarnwick.Services.Tests.Platform;

public class PushMessagingTests
{
    static PushMessagingTests() => Log.ToConsole = false;

    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public PushMessaging Push = null!;
        public readonly List<string> Heard = new();

        public Rig(PushMessagingSettings settings, bool initialise = true)
        {
            // The scene builder is an iterator, so its body runs when the engine enumerates it,
            // and Push is null until then. The handlers are attached here, right after the
            // component is added, so that Heard also catches the earliest events.
            IEnumerable<float> Build(Scene s)
            {
                Push = new SceneObject("Registry").AddComponent(new PushMessaging { Settings = settings, InitializeOnStart = initialise });
                Push.TokenReceived += (sender, e) => { Assert.Same(Push, sender); Heard.Add("token " + e.Token); };
                Push.MessageReceived += (sender, e) => { Assert.Same(Push, sender); Heard.Add($"message {e.Message.From}: {e.Message.Body}"); };
                yield break;
            }
            Host = new HeadlessHost(rt => { rt.Scenes.Register(0, "t", Build); rt.Scenes.Load(0); });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_token_comes_after_its_delay_and_depends_only_on_the_seed()
    {
        // Builds and disposes a whole rig per call, so equal tokens for equal seeds cannot come
        // from state kept in one host.
        string TokenFor(int seed)
        {
            using var r = new Rig(new PushMessagingSettings { Seed = seed, TokenDelay = 0.5f });
            Assert.Same(r.Push, PushMessaging.Of(r.Host.Runtime));
            // 0.45 s and then 0.1 s more bracket the 0.5 s delay: nothing at 0.45, exactly one
            // token by 0.55.
            r.Host.RunSeconds(0.45f);
            Assert.Empty(r.Heard);
            r.Host.RunSeconds(0.1f);
            Assert.Equal("token " + r.Push.Token, Assert.Single(r.Heard));
            return r.Push.Token!;
        }
        Assert.Equal(TokenFor(7), TokenFor(7));
        Assert.NotEqual(TokenFor(7), TokenFor(8));
        Assert.Matches("^[0-9a-f]{32}$", TokenFor(7));
    }

    [Fact]
    public void Scheduled_and_handed_messages_arrive_in_time_order_and_none_before_start()
    {
        var settings = new PushMessagingSettings
        {
            TokenDelay = 0.2f,
            Scheduled = [new ScheduledPush("news@tarnwick", 1f, "News", "Night buses are back")],
        };
        using var r = new Rig(settings, initialise: false);
        using var log = new LogWatch(t => t.StartsWith("push message dropped", StringComparison.Ordinal));
        r.Host.Frame();
        r.Push.Deliver(new PushMessage { From = "early", Body = "too soon" });
        r.Host.RunFrames(3);
        Assert.Empty(r.Heard);
        Assert.Single(log.Lines);

        // From here the token is due at 0.2 s, the depot message at 0.5 s and the scheduled news
        // at 1 s, so 1.1 s covers all three. The "early" message is missing from the expected list
        // because it was dropped, not held back.
        r.Push.Initialize();
        r.Push.Deliver(new PushMessage { From = "depot", Body = "Shift change" }, 0.5f);
        r.Host.RunSeconds(1.1f);
        Assert.Equal(["token " + r.Push.Token, "message depot: Shift change", "message news@tarnwick: Night buses are back"], r.Heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_later_messages_still_arrive()
    {
        using var r = new Rig(new PushMessagingSettings { TokenDelay = 0 });
        using var log = new LogWatch(t => t.StartsWith("push listener failed", StringComparison.Ordinal));
        r.Host.Frame();
        // This handler is added after the rig's own, so a message is recorded first and then the
        // exception is thrown. Two messages therefore give two log lines and two entries in Heard.
        r.Push.MessageReceived += (_, _) => throw new InvalidOperationException("boom");
        r.Push.Deliver(new PushMessage { From = "a" });
        r.Push.Deliver(new PushMessage { From = "b" });
        r.Host.RunFrames(2);
        Assert.Equal(2, log.Lines.Length);
        // The body was not set and formats as nothing, so the text ends after the colon and space.
        Assert.Contains("message a: ", r.Heard);
        Assert.Contains("message b: ", r.Heard);
    }

    [Fact]
    public void Messages_due_out_of_order_arrive_by_due_time_and_a_frame_with_many_waiting_allocates_nothing()
    {
        var scheduled = new List<ScheduledPush>();
        // Many far in the future, and a few soon ones listed in reverse.
        for (int i = 0; i < 20_000; i++) scheduled.Add(new ScheduledPush("later", 1000f + i, "t", "later " + i));
        scheduled.Add(new ScheduledPush("c", 0.6f, "t", "third"));
        scheduled.Add(new ScheduledPush("a", 0.2f, "t", "first"));
        scheduled.Add(new ScheduledPush("b", 0.4f, "t", "second"));
        // The token's 0.3 s delay falls between the messages at 0.2 s and 0.4 s, so the expected
        // order also shows that tokens and messages share one timeline.
        using var r = new Rig(new PushMessagingSettings { TokenDelay = 0.3f, Scheduled = scheduled });

        r.Host.RunSeconds(0.7f);
        Assert.Equal(["message a: first", "token " + r.Push.Token, "message b: second", "message c: third"], r.Heard);

        // Frames with twenty thousand messages still waiting: nothing scanned, nothing allocated.
        r.Host.RunFrames(10);
        // The ten frames before this let one-time allocations happen outside the measurement. The
        // counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        r.Host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 20,003 messages were scheduled and the three soon ones have gone; the rest are due from
        // 1000 s on.
        Assert.Equal(20_000, r.Push.PendingCount);
    }
}
