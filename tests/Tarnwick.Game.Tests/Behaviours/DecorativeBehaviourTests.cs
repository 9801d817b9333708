/*
 * Steps each component through a headless host and checks what it does to its object over time.
 * xUnit creates a new instance of the class for each test case, so every case has its own host,
 * which Dispose shuts down. Most tests record a value after each frame and then compare the
 * recorded sequence or its range, which catches wrong order and timing as well as a wrong end
 * state. Runs and ZDegrees turn those recordings into values that can be compared exactly.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Behaviours;

/// <summary>The timed and decorative components on bare objects; frames are the fixed 1/60 s.</summary>
public sealed class DecorativeBehaviourTests : IDisposable
{
    readonly HeadlessHost host;

    public DecorativeBehaviourTests()
    {
        Log.ToConsole = false;
        host = new HeadlessHost(rt => PhysicsWorld.Install(rt, new PhysicsOptions { Deterministic = true }));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds for a pure turn about Z, where the half angle is atan2(z, w): z = w = 0.7071 gives 90
    /// degrees. Rounding lets the result be compared with exactly -10 and 10.
    /// </summary>
    static float ZDegrees(Quaternion q) => MathF.Round(2 * MathF.Atan2(q.Z, q.W) / MathUtil.Deg2Rad, 3);

    /// <summary>
    /// Collapses equal neighbours only, so 0, 0, -10, -10, 10 becomes 0, -10, 10, and a value that
    /// returns later is kept.
    /// </summary>
    static List<T> Runs<T>(IEnumerable<T> xs)
    {
        var r = new List<T>();
        foreach (var x in xs) if (r.Count == 0 || !Equals(r[^1], x)) r.Add(x);
        return r;
    }

    [Fact]
    public void Shake_pops_to_its_scale_rocks_minus_then_plus_and_restores_the_pose_it_found()
    {
        var o = new SceneObject("Badge");
        // The starting scale differs from both 1 and the shake's own 0.8, so the last check can
        // tell a restored scale from a default one.
        o.Transform.LocalScale = new Vector3(2);
        var shake = o.AddComponent(new ShakeAnimation());
        var angles = new List<float>();
        int frames = 0;
        // The test on Enabled comes first and stops the count, so frames ends as the number of
        // frames run. The cap of 120 ends a shake that never stops, and the range check below then
        // fails.
        while (shake.Enabled && frames++ < 120)
        {
            // Checked before each frame, so the scale must already be 0.8 as soon as the component
            // is added.
            Assert.Equal(new Vector3(0.8f), o.Transform.LocalScale);
            host.Frame();
            // The frame that disables the shake also puts the pose back, so its angle is left out.
            if (shake.Enabled) angles.Add(ZDegrees(o.Transform.Rotation));
        }

        Assert.InRange(frames, 36, 38);   // 0.6 s
        var turns = Runs(angles).SkipWhile(a => a == 0).ToList();
        Assert.InRange(turns.Count, 10, 12);   // one every 0.05 s
        Assert.Equal(Enumerable.Range(0, turns.Count).Select(i => i % 2 == 0 ? -10f : 10f), turns);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);
    }

    [Fact]
    public void Heartbeat_added_at_run_time_shrinks_to_its_minimum_then_pulses_to_just_above_its_maximum()
    {
        var o = new SceneObject("Hint");
        var pulse = o.AddComponent<SizeAnimation>();
        (pulse.minSize, pulse.maxSize, pulse.speed) = (0.9f, 1f, 0.01f);
        var xs = new List<float>();
        for (int i = 0; i < 200; i++) { host.Frame(); xs.Add(o.Transform.LocalScale.X); }

        // Falling from 1 to 0.9 by 0.01 a frame takes about ten frames, which is index 9; the
        // small tolerance absorbs float error.
        int bottom = xs.FindIndex(x => x <= 0.9f + 1e-4f);
        Assert.InRange(bottom, 8, 11);
        // Pairs each value up to the bottom with the next one, so a single pause or rise on the
        // way down fails the test.
        Assert.True(xs.Take(bottom + 1).Zip(xs.Skip(1).Take(bottom)).All(p => p.Second < p.First), "shrinks first");
        var after = xs.Skip(bottom).ToList();
        // The pulse turns only after passing a limit, so the ranges leave room for one step of
        // 0.01 beyond 0.9 and 1, plus some rounding.
        Assert.InRange(after.Min(), 0.885f, 0.9001f);
        Assert.InRange(after.Max(), 1.0001f, 1.0151f);
        Assert.True(after.Count(x => x > 1f) >= 5, "keeps beating");
    }

    [Fact]
    public void Pop_grows_from_nothing_once_and_stops_just_above_its_maximum()
    {
        var o = new SceneObject("Star");
        o.AddComponent(new SizeAnimation { animationState = SizeAnimation.state.POPUP, maxSize = 1f, speed = 0.3f, startDelay = 0.5f });
        // Still inside the 0.5 s start delay, during which the object must be at zero scale and
        // not at its normal size.
        host.RunSeconds(0.4f);
        Assert.Equal(Vector3.Zero, o.Transform.LocalScale);
        host.RunSeconds(1f);
        Assert.Equal(1.2f, o.Transform.LocalScale.X, 4);   // 0.3 a frame: 0.9 is not yet above 1, 1.2 is
        var held = o.Transform.LocalScale;
        host.RunFrames(30);
        Assert.Equal(held, o.Transform.LocalScale);
    }

    [Fact]
    public void Flip_book_of_three_shows_them_in_the_order_1_2_0_at_native_size()
    {
        // Every sprite has its own width and height, so a size left over from the previous frame
        // would be noticed.
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite(new Texture2D(10 + i, 20 + i, "f" + i))).ToArray();
        var o = new SceneObject("Anim");
        var rt = o.AddComponent(new RectTransform());
        var image = o.AddComponent(new Image());
        o.AddComponent(new UIImageAnimation { img = sprites });
        var shown = new List<string>();
        for (int i = 0; i < 45; i++)
        {
            host.Frame();
            shown.Add(image.Sprite!.Name);
            Assert.Equal(new Vector2(image.Sprite.Rect.W, image.Sprite.Rect.H), rt.SizeDelta);
        }
        Assert.Equal("f1", shown[0]);
        // The whole list is compared, so the number of changes in 45 frames is checked as well as
        // their order.
        Assert.Equal(["f1", "f2", "f0", "f1", "f2", "f0", "f1"], Runs(shown));
    }

    [Fact]
    public void Fill_grows_by_its_step_a_frame_and_stops_at_full()
    {
        var o = new SceneObject("Bar");
        var image = o.AddComponent(new Image { FillAmount = 0f });
        o.AddComponent(new FillSpriteInTime { fillSpeed = 0.3f });
        var fills = new List<float>();
        for (int i = 0; i < 6; i++) { host.Frame(); fills.Add(MathF.Round(image.FillAmount, 4)); }
        // The fourth step would reach 1.2 and has to be held at 1. Rounding hides the float error
        // of repeated addition.
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f, 1f], fills);
    }

    [Theory]
    [InlineData(TimelyEnableObjects.State.ONETIME, "A+ B+", true)]
    [InlineData(TimelyEnableObjects.State.PINGPONG, "A+ A- B+ B- A+ A- B+", false)]
    [InlineData(TimelyEnableObjects.State.LOOP_ON_OFF, "A:R A+ B:R B+ A:G A- B:G B- A:R A+", false)]
    [InlineData(TimelyEnableObjects.State.LOOP_CHANGECOLOR, "A:R A+ B:R B+ A:G B:G A:R B:R", false)]
    public void Timed_show_and_hide_steps_through_two_hidden_objects(TimelyEnableObjects.State mode, string expected, bool exact)
    {
        // In the expected text A+ and A- mean that A was shown or hidden, and A:R or A:G that its
        // image turned red or green.
        var names = new[] { "A", "B" };
        var objs = names.Select(n => { var x = new SceneObject(n); x.AddComponent(new Image()); x.SetActive(false); return x; }).ToArray();
        new SceneObject("Lights").AddComponent(new TimelyEnableObjects
        {
            state = mode, objects = objs, timeToNextStep = 0.1f, myColors = [Color.Red, Color.Green],
        });
        // Taken after the component is added, so only changes made during the frames count as
        // events. Within one frame A is recorded before B, and a colour before a show or hide.
        var colour = objs.Select(x => x.GetComponent<Image>()!.Color).ToArray();
        var active = objs.Select(x => x.ActiveSelf).ToArray();
        var events = new List<string>();
        for (int f = 0; f < 70; f++)
        {
            host.Frame();
            for (int i = 0; i < 2; i++)
            {
                var c = objs[i].GetComponent<Image>()!.Color;
                if (c != colour[i]) events.Add(names[i] + ":" + (c == Color.Red ? "R" : c == Color.Green ? "G" : c.ToString()));
                if (objs[i].ActiveSelf != active[i]) events.Add(names[i] + (objs[i].ActiveSelf ? "+" : "-"));
                (colour[i], active[i]) = (c, objs[i].ActiveSelf);
            }
        }
        var want = expected.Split(' ');
        // The one-time mode must do nothing more in the 70 frames, so its events have to match
        // completely. The other modes keep cycling and are compared only over the expected length;
        // too few events still fail.
        if (exact) Assert.Equal(want, events);
        else Assert.Equal(want, events.Take(want.Length));
    }

    [Theory]
    [InlineData(1, "0")]
    [InlineData(2, "0")]
    [InlineData(3, "0 1")]
    public void Car_paint_never_draws_the_last_material_of_a_longer_list(int count, string drawn)
    {
        // Each material is named after its index, so the expected text lists the indices that may
        // be drawn. A list of one still paints with its only entry, while lists of two and three
        // leave out the last.
        var mats = Enumerable.Range(0, count).Select(i => new Material { Name = i.ToString() }).ToArray();
        var car = new SceneObject("Car");
        var body = car.AddComponent(new MeshRenderer());
        car.AddComponent(new RandomCarColor { CarBody = body, BodyMat = mats });
        var seen = new SortedSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // Read before the toggle, so the paint applied when the component was added counts
            // too. With two candidates, 40 evenly drawn paints leave almost no chance of missing
            // one.
            seen.Add(body.Material.Name);
            car.SetActive(false);
            car.SetActive(true);   // each enabling paints again
        }
        Assert.Equal(drawn, string.Join(" ", seen));
    }

    [Theory]
    [InlineData(MoveInDir.State.neg_Y, true, 1f, 0f, -2f, 0f)]
    [InlineData(MoveInDir.State.neg_Y, true, 0.5f, 0f, -1f, 0f)]   // per second of scaled time
    [InlineData(MoveInDir.State.neg_Y, false, 1f, 0f, 0f, -2f)]     // own up points along world +Z here
    [InlineData(MoveInDir.State.pos_X, true, 1f, 2f, 0f, 0f)]
    [InlineData(MoveInDir.State.pos_Z, false, 1f, 0f, -2f, 0f)]     // own forward points down
    public void Drift_moves_along_the_world_or_its_own_axis(MoveInDir.State state, bool global, float timeScale, float x, float y, float z)
    {
        var o = new SceneObject("Cloud");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);   // tipped a quarter turn
        o.AddComponent(new MoveInDir { state = state, speed = 2f, global = global });
        host.Runtime.Clock.TimeScale = timeScale;
        // Sixty frames are one second, so a speed of 2 moves the object 2 units, or 1 unit at a
        // time scale of 0.5. The tolerance covers the error of sixty small additions.
        host.RunFrames(60);
        var moved = o.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), moved) < 1e-3f, $"moved {moved}");
    }

    [Fact]
    public void Delayed_effects_spawn_once_without_parent_at_the_spawner_or_at_the_origin()
    {
        var parent = new SceneObject("Truck");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var spawner = new SceneObject("Exhaust", parent.Transform);
        // The spawner's world position is (5, 0, 0) + (1, 2, 3) = (6, 2, 3), where Spark must
        // appear. Smoke turns initAtParentPos off and belongs at the origin.
        spawner.Transform.LocalPosition = new Vector3(1, 2, 3);
        spawner.AddComponent(new OnEnableEffectInstantiator
        {
            effect =
            [
                new Effect { effectObj = new Template("Smoke", () => new SceneObject("Smoke")), initAtParentPos = false },
                new Effect { effectObj = new Template("Spark", () => new SceneObject("Spark")) },
            ],
        });
        // The two checks, at 0.9 s and 1.1 s, enclose a delay of about one second.
        host.RunSeconds(0.9f);
        Assert.Null(host.Runtime.FindByPath("Smoke"));
        host.RunSeconds(0.2f);
        var smoke = host.Runtime.FindByPath("Smoke")!;
        var spark = host.Runtime.FindByPath("Spark")!;
        Assert.Equal(Vector3.Zero, smoke.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(6, 2, 3), spark.Transform.Position) < 1e-4f);
        Assert.Null(smoke.Transform.Parent);
        Assert.Equal(Quaternion.Identity, spark.Transform.Rotation);

        // Enabling the spawner again must not spawn a second pair. Two seconds is well beyond the
        // delay, so a late spawn would raise the count above 2.
        spawner.SetActive(false);
        spawner.SetActive(true);
        host.RunSeconds(2f);
        Assert.Equal(2, host.Runtime.Scenes.LiveScenes.SelectMany(s => s.Roots).Count(r => r.Name is "Smoke" or "Spark"));
    }

    /// <summary>
    /// Receives the explosion's damage. No test calls ApplyDamage directly: the explosion finds it
    /// by name, so renaming it would leave Taken at 0. Taken adds up, so an object hit twice would
    /// show 20.
    /// </summary>
    sealed class Hurt : Component
    {
        public float Taken;
        void ApplyDamage(float amount) => Taken += amount;
    }

    [Fact]
    public void Explosion_pushes_only_bodies_inside_its_radius_and_tells_what_it_reaches_to_take_damage()
    {
        SceneObject Thing(string name, float x, bool body)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent(new BoxCollider { Size = Vector3.One });
            if (body) o.AddComponent(new RigidBody { Mass = 1 });
            o.AddComponent(new Hurt());
            return o;
        }
        // The blast goes off at the origin, so the distances are 2, 7, 15 and 3, and the radius
        // must lie between 7 and 15. The wall has a collider but no body, to show that damage does
        // not depend on having one.
        var near = Thing("Near", 2, true);
        var far = Thing("Far", 7, true);
        var outside = Thing("Outside", 15, true);
        var wall = Thing("Wall", -3, false);
        host.Frame();
        new SceneObject("Blast").AddComponent(new ExplisionForceOnInit { power = 500 });
        host.RunFrames(2);

        // All bodies stand on the positive X axis, so a push away from the blast is a positive X
        // velocity, and it must weaken with distance.
        float Vx(SceneObject o) => o.GetComponent<RigidBody>()!.Velocity.X;
        Assert.True(Vx(near) > Vx(far) && Vx(far) > 0, $"near {Vx(near)}, far {Vx(far)}");
        Assert.Equal(0f, Vx(outside), 5);
        // Damage is the same 10 at every distance within reach, unlike the push.
        Assert.Equal([10f, 10f, 0f, 10f], new[] { near, far, outside, wall }.Select(o => o.GetComponent<Hurt>()!.Taken));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Camera_shake_jitters_within_its_amount_for_its_duration_then_rests_where_it_was(bool throughShake)
    {
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shake = cam.AddComponent(new CameraShake());
        host.Frame();
        // Setting the duration is enough to start the shake, and calling Shake as well must not
        // change its length. If both counted down together, about 15 of the 60 frames would be off
        // instead of 30.
        shake.shakeDuration = 0.5f;
        if (throughShake) shake.Shake();
        int off = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            // Measured from the position the camera had before the shake, so an offset that built
            // up from frame to frame would soon exceed 0.7.
            float d = Vector3.Distance(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
            Assert.True(d <= 0.7f + 1e-4f, $"{d} away");
            if (d > 0) off++;
        }
        Assert.InRange(off, 29, 31);   // 0.5 s of frames, the duration spent once a frame
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
        // The countdown must end at exactly 0, although the last frame's time could carry it
        // below.
        Assert.Equal(0f, shake.shakeDuration);
    }
}
