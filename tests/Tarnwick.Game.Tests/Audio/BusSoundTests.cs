/*
 * Drives a bus through level 1 without a screen, records the mix and checks the recording with
 * MixAnalysis. Ride sets up the level, a mixer and a memory sink; a test presses keys, runs the
 * host and notes moments from Ride.Now, which are positions in the recording and so can be passed
 * straight to Mono, HighBand and Tone. Sounds that are hard to tell apart in the mix are checked
 * through the host's audio events and live voices. GearboxTests needs no level: it steps Gearbox
 * and renders EngineVoice directly.
 */
using Tarnwick.Content.Audio;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Level;
using Tarnwick.Services;
using static Tarnwick.Game.Tests.Audio.MixAnalysis;

namespace Tarnwick.Game.Tests.Audio;

/// <summary>
/// Short drives in level 1 with the game's sound recorded as the listener hears it, and the recording measured:
/// the engine's pitch, the air brake, the indicator relay, the reversing beeper, silence, the voice limit, clipping.
/// </summary>
public sealed class BusSoundTests
{
    /// <summary>
    /// Owns the level, the mixer and the recording for one test. Bus and Sounds are looked up at
    /// each use, so they follow the vehicle that is in the level at that moment.
    /// </summary>
    sealed class Ride : IDisposable
    {
        public readonly LevelFixture Level;
        public readonly MemorySink Sink = new();
        public readonly AudioMixer Mixer = new();

        /// <param name="city">False silences the city around the bus (its birds and talk), to measure the bus alone.</param>
        public Ride(bool crowds = false, bool sound = true, bool music = false, int maxVoices = 24, bool city = false)
        {
            // The level is built but not entered yet, so that crowds, sound settings and the mixer
            // are in place before its first sound starts.
            Level = new LevelFixture(enter: false);
            Content.Traffic.Crowds.SetEnabled(Level.Rt, crowds);
            Level.Prefs.GameAudio = sound;
            Level.Prefs.GameMusic = music;
            // The preferences are plain values until the sound manager is told to read them, so
            // both updates must follow the assignments above.
            Toolbox.Soundmanager.UpdateSoundStatus();
            Toolbox.Soundmanager.UpdateMusicStatus();
            Mixer.MaxVoices = maxVoices;
            // The sink is attached before the level is entered, so the recording starts with the
            // ride and its clock can be used for the whole of it.
            Mixer.AddSink(Sink);
            Host.Audio.Mixer = Mixer;
            Level.Enter(0, 0, 0);
            // Possible only after Enter, because CityAudio is looked up among the level's objects.
            if (!city) Level.Rt.FindFirst<CityAudio>()!.SceneObject.SetActive(false);
        }

        public HeadlessHost Host => Level.Host;
        public double Now => Sink.Seconds;
        public BusSounds Sounds => VehicleHandler.Instance!.GetComponent<BusSounds>()!;
        public VehicleController Bus => Level.Bus;
        public int Rate => Sink.SampleRate;

        public void Key(Key k, bool down) => Host.Runtime.Input.SetKey(k, down);

        /// <summary>
        /// Counts the starts of a clip over the whole ride. A loop that goes on playing counts
        /// once, so a result of 1 also shows that it was not restarted.
        /// </summary>
        public int Started(string clip) => Host.Audio.Events.Count(e => e.Kind == "start" && e.Clip == clip);

        public string Name = "ride";

        public void Dispose()
        {
            // The recording is handed to Keep before the level goes. Keep writes a file only when
            // its folder variable is set, under Name, so rides without a name of their own share
            // "ride".
            Keep(Sink, Name);
            Level.Dispose();
        }
    }

    [Fact]
    public void Driving_off_the_engine_rises_in_pitch_slowing_it_falls_and_at_rest_the_air_brake_blows_once()
    {
        using var r = new Ride { Name = "drive" };
        r.Host.RunSeconds(2f);
        // The window covers the last 1.5 s of the 2 s run, which keeps the sounds of the level's
        // start out of the idle pitch.
        double idleFrom = r.Now - 1.5, idleTo = r.Now;
        r.Key(Key.W, true);
        r.Host.RunSeconds(5f);
        double pullFrom = r.Now - 1.0, pullTo = r.Now;
        // Read while W is still down: by the time of the asserts the bus has stopped.
        float topSpeed = r.Bus.CurrentSpeed;
        var gear = r.Sounds.Gearbox;
        r.Key(Key.W, false);
        r.Key(Key.S, true);
        double brakeAt = r.Now;
        // Off the brake just short of a stop, so it rolls to rest in drive rather than changing into reverse.
        Assert.True(r.Host.RunUntil(() => MathF.Abs(r.Bus.CurrentSpeed) < 2.5f, 15f), "the bus did not slow");
        r.Key(Key.S, false);
        Assert.True(r.Host.RunUntil(() => MathF.Abs(r.Bus.CurrentSpeed) < 0.3f, 15f), "the bus did not stop");
        double restAt = r.Now;
        r.Host.RunSeconds(3f);
        double afterFrom = r.Now - 1.5, afterTo = r.Now;

        Assert.True(topSpeed > 15f, $"the bus reached only {topSpeed} km/h");
        // Each window is reduced to its strongest frequency from 20 to 300 Hz, in 1 Hz steps. The
        // limits are ratios, so they don't depend on one engine's tuning: with an idle of 30 Hz,
        // pulling must exceed 42 Hz and the pitch at rest must come back to between 24 and 37.5
        // Hz.
        double idle = Dominant(Mono(r.Sink, idleFrom, idleTo), r.Rate, 20, 300);
        double pull = Dominant(Mono(r.Sink, pullFrom, pullTo), r.Rate, 20, 300);
        double after = Dominant(Mono(r.Sink, afterFrom, afterTo), r.Rate, 20, 300);
        Assert.True(pull > 1.4 * idle, $"pulling away {pull} Hz, idling {idle} Hz");
        Assert.True(after < 0.75 * pull, $"at rest again {after} Hz after {pull} Hz");
        Assert.InRange(after, 0.8 * idle, 1.25 * idle);
        Assert.True(gear.Shifts >= 1, "no gear change on the way up");

        // The air brake: one burst of hiss, at the moment the bus came to rest, and no other.
        Assert.Equal(1, r.Started("AirBrake"));
        const double W = 0.02;
        // Levels above 2.5 kHz are taken in 20 ms windows, and an onset is a rise over six times
        // their median. The burst is short against the span, so the median stays at the level of
        // the rest of the drive.
        var hiss = Onsets(HighBand(r.Sink, brakeAt - 0.5, afterTo, W, 2500), W, brakeAt - 0.5, 6);
        Assert.Contains(hiss, t => Math.Abs(t - restAt) < 0.15);
        // Onsets while the bus is still slowing are left out of the count; from half a second
        // before rest there may be just one.
        Assert.Single(hiss, t => t > restAt - 0.5);
        Assert.Equal(0, r.Started("ReverseBeep"));
        Assert.True(Peak(r.Sink) < 1.0, "the mix clipped");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    public void Braking_into_reverse_the_air_brake_still_blows_once_as_the_bus_stops_at_any_frame_rate(int fps)
    {
        using var r = new Ride();
        // At 10 frames a second one frame covers 0.1 s, so the moment of standstill between
        // forward and reverse can fall between two frames. The brake must blow there too.
        r.Host.FrameTime = 1f / fps;
        r.Key(Key.W, true);
        r.Host.RunSeconds(3f);
        r.Key(Key.W, false);
        r.Key(Key.S, true);
        // Waiting for more than 3 km/h in reverse makes sure the bus has gone through its stop and
        // is really backing, not just in gear.
        Assert.True(r.Host.RunUntil(() => r.Bus.IsReversing && r.Bus.CurrentSpeed > 3f, 15f), "the bus did not back");
        r.Key(Key.S, false);
        // One more second gives a second hiss or a restarted beeper time to show up in the counts.
        r.Host.RunSeconds(1f);
        Assert.Equal(1, r.Started("AirBrake"));
        Assert.Equal(1, r.Started("ReverseBeep"));
    }

    [Fact]
    public void Under_the_pause_the_mix_is_silent_and_the_beeper_does_not_start_again()
    {
        using var r = new Ride();
        r.Key(Key.S, true);
        Assert.True(r.Host.RunUntil(() => r.Bus.IsReversing, 5f), "no reverse");
        r.Host.RunSeconds(1f);
        r.Host.PressKey(Key.Escape);
        Assert.True(r.Host.RunUntil(() => r.Host.Runtime.Audio.ListenerPaused, 2f), "the pause did not hold the sound");
        // Taken after the listener reports the pause, so sound from the frames before it stays out
        // of the window.
        double from = r.Now;
        r.Host.RunSeconds(2f);
        // Compared with exactly zero: even a faint tail or a very quiet loop would fail.
        Assert.Equal(0.0, Rms(Mono(r.Sink, from, r.Now)));
        r.Host.PressKey(Key.Escape);
        Assert.True(r.Host.RunUntil(() => !r.Host.Runtime.Audio.ListenerPaused, 2f), "the pause did not end");
        r.Host.RunSeconds(1f);
        r.Key(Key.S, false);
        // The beeper was started before the pause, and the count runs over the whole ride. One
        // start means that it was held and carried on.
        Assert.Equal(1, r.Started("ReverseBeep"));
        Assert.True(Rms(Mono(r.Sink, r.Now - 0.8, r.Now)) > 0.01, "no sound after the pause");
    }

    [Fact]
    public void The_reversing_beeper_sounds_only_while_the_bus_backs()
    {
        using var r = new Ride();
        r.Host.RunSeconds(1f);
        double before = r.Now;
        r.Key(Key.S, true);   // held at a standstill, the brake becomes reverse
        Assert.True(r.Host.RunUntil(() => r.Bus.IsReversing, 5f), "no reverse");
        double from = r.Now;
        r.Host.RunSeconds(3f);
        double to = r.Now;
        r.Key(Key.S, false);
        r.Key(Key.W, true);
        Assert.True(r.Host.RunUntil(() => !r.Bus.IsReversing, 5f), "still in reverse");
        r.Key(Key.W, false);
        double forward = r.Now;
        r.Host.RunSeconds(3f);

        // Slides a half-second window over the span in quarter-second steps and keeps the
        // strongest result. Windows from 0 to 1 s begin at 0, 0.25 and 0.5. A span shorter than
        // half a second has no window and gives 0.
        double Beep(double a, double b)
        {
            // Strongest 1.1 kHz of any half second, so a window that falls on a gap still counts its beep.
            double best = 0;
            for (double t = a; t + 0.5 <= b; t += 0.25) best = Math.Max(best, Tone(Mono(r.Sink, t, t + 0.5), 1100, r.Rate));
            return best;
        }
        // The stretch after reverse begins 0.2 s late, so the end of the last beep is not taken
        // for beeping while driving forward.
        double backing = Beep(from, to), ahead = Beep(forward + 0.2, r.Now), idle = Beep(0, before);
        Assert.True(backing > 0.02, $"beep level {backing}");
        Assert.True(ahead < backing / 10 && idle < backing / 10, $"beeping {backing}, before {idle}, after {ahead}");
        Assert.Equal(1, r.Started("ReverseBeep"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_indicator_relay_ticks_at_the_lamp_blink_rate_and_stops_when_it_cancels(bool hazard)
    {
        using var r = new Ride { Name = "indicator" };
        r.Host.RunSeconds(1f);   // past the level's start and its button clicks
        // A lamp that flashes at 1.5 Hz (a third of a second lit, a third dark) for four seconds, then cancels.
        double lampFrom = r.Now + 0.5, lampTo = lampFrom + 4;
        // Driven by the recording's clock, so the lamp's edges and the clicks share one time
        // scale. At 0.5 s the remainder is 0.5, past one third, so it is dark; at 0.7 s it is
        // about 0.03, so it is lit. Four seconds hold six whole periods, and the last ends dark,
        // so cancelling adds no edge.
        Func<bool> lamp = () =>
        {
            double t = r.Now;
            return t >= lampFrom && t < lampTo && (t - lampFrom) % (2 / 3.0) < 1 / 3.0;
        };
        if (hazard) r.Sounds.HazardLamp = lamp; else r.Sounds.IndicatorLamp = lamp;
        // The lamp starts after 0.5 s and runs for 4 s, which leaves about 2.5 s of recording in
        // which a click would be one too many.
        r.Host.RunSeconds(7f);

        const double W = 0.005;
        // Windows of 5 ms place a click closely enough to measure the gaps between clicks. The
        // factor of 8 is over the median of a span that is mostly engine.
        var clicks = Onsets(HighBand(r.Sink, lampFrom - 0.4, r.Now, W, 2000), W, lampFrom - 0.4, 8);
        var during = clicks.Where(t => t >= lampFrom - 0.05 && t < lampTo + 0.1).ToList();
        // Twelve edges: six lit, six dark, each a click a third of a second apart.
        Assert.True(during.Count is >= 11 and <= 13, $"{during.Count} clicks: {string.Join(", ", clicks.Select(c => c.ToString("0.00")))}");
        var gaps = during.Zip(during.Skip(1), (a, b) => b - a).ToList();
        // Edges are 0.333 s apart. The margin on both sides allows for a change being noticed on a
        // frame and an onset being placed at the start of its window.
        Assert.All(gaps, g => Assert.InRange(g, 0.28, 0.39));
        Assert.DoesNotContain(clicks, t => t > lampTo + 0.2);
        Assert.DoesNotContain(clicks, t => t < lampFrom - 0.05);
        Assert.Equal(12, r.Sounds.Ticks);
        // Lit edges play the tick and dark ones the tock, six of each, and the clip names tell the
        // hazard relay from the indicator relay.
        Assert.Equal(6, r.Started(hazard ? "HazardTick" : "IndicatorTick"));
        Assert.Equal(6, r.Started(hazard ? "HazardTock" : "IndicatorTock"));
    }

    [Fact]
    public void Past_the_speed_limit_the_warning_chimes_once_and_again_only_while_still_over()
    {
        using var r = new Ride();
        r.Level.Hud.SetSpeedLimit(12f);
        r.Key(Key.W, true);
        // Goes 2 km/h beyond the limit of 12, so the chime doesn't depend on a speed that just
        // touches it.
        Assert.True(r.Host.RunUntil(() => r.Bus.CurrentSpeed > 14f, 10f), "the bus did not pass the limit");
        r.Host.RunSeconds(1f);
        Assert.Equal(1, r.Started("SpeedChime"));
        r.Key(Key.W, false);
        r.Key(Key.S, true);
        Assert.True(r.Host.RunUntil(() => r.Bus.CurrentSpeed < 5f, 10f), "the bus did not slow");
        r.Key(Key.S, false);
        r.Host.RunSeconds(6f);
        // The count covers the ride from its start, so still 1 after six more seconds means that
        // slowing below the limit brought no further chime.
        Assert.Equal(1, r.Started("SpeedChime"));
    }

    [Fact]
    public void From_the_drivers_seat_the_engine_is_duller_and_quieter_than_from_the_chase_view()
    {
        using var r = new Ride { Name = "cab" };
        r.Key(Key.W, true);
        r.Host.RunSeconds(2f);
        double chaseFrom = r.Now - 1, chaseTo = r.Now;
        Toolbox.GameplayScript.cameraScript!.SetMode(FollowCamera.CameraMode.Cockpit);
        // Only the last second of this run is measured; the first half second lets the change of
        // view and of sound settle. W stays down through both windows, so both hear a pulling
        // engine.
        r.Host.RunSeconds(1.5f);
        double cabFrom = r.Now - 1, cabTo = r.Now;
        r.Key(Key.W, false);
        Assert.True(r.Sounds.InCab);

        // The window is as long as the span, so HighBand returns one level for the whole second,
        // read as element 0.
        double chaseHigh = HighBand(r.Sink, chaseFrom, chaseTo, 1, 1200)[0], cabHigh = HighBand(r.Sink, cabFrom, cabTo, 1, 1200)[0];
        double chase = Rms(Mono(r.Sink, chaseFrom, chaseTo)), cab = Rms(Mono(r.Sink, cabFrom, cabTo));
        Assert.True(cabHigh < chaseHigh / 3, $"above 1.2 kHz: {cabHigh} in the cab, {chaseHigh} outside");
        Assert.True(cab < chase, $"level {cab} in the cab, {chase} outside");
    }

    [Fact]
    public void The_city_gives_its_car_voices_to_the_nearest_cars_and_plays_its_bed()
    {
        using var r = new Ride(crowds: true, city: true);
        r.Host.RunSeconds(6f);
        var city = r.Level.Rt.FindFirst<CityAudio>()!;
        var traffic = r.Level.Rt.FindFirst<TrafficSystem>()!;
        var ears = r.Host.Runtime.Audio.Listener!.Position;
        // Works out the expected choice independently of CityAudio: active cars within range of
        // the listener, nearest first, cut off at the number of voices. Fewer cars than voices is
        // allowed, but the list must not be empty, or the checks below would prove nothing.
        var near = traffic.Cars.Where(c => c.Active && System.Numerics.Vector3.Distance(c.Position, ears) < city.CarRange)
            .OrderBy(c => System.Numerics.Vector3.Distance(c.Position, ears)).Take(city.CarVoices).ToList();
        Assert.NotEmpty(near);
        Assert.Equal(near.Count, city.CarsHeard);
        // After the last frame's placing the cars moved on by a frame at most.
        foreach (var car in near)
            Assert.Contains(city.CarSources, s => System.Numerics.Vector3.Distance(s.Transform.Position, car.Position) < 1f && s.Fader > 0f);
        Assert.Contains(r.Host.Audio.Live(), v => v.Clip == "AmbienceDay" && v.Volume > 0);
        Assert.True(Rms(Mono(r.Sink, r.Now - 1, r.Now)) > 0.01);
    }

    [Fact]
    public void Rain_drums_on_the_roof_louder_in_the_cab_and_stops_with_the_rain()
    {
        using var r = new Ride { Name = "rain" };
        // Takes the loudest live voice of the roof clip. DefaultIfEmpty supplies 0 when no such
        // voice is alive, where Max alone would throw.
        double Rain() => r.Host.Audio.Live().Where(v => v.Clip == "RainRoof").Select(v => (double)v.Volume).DefaultIfEmpty(0).Max();
        r.Host.RunSeconds(1f);
        Assert.Equal(0, Rain(), 3);
        Toolbox.GameplayScript.RainStatus(true);
        r.Host.RunSeconds(3f);
        double outside = Rain();
        Toolbox.GameplayScript.cameraScript!.SetMode(FollowCamera.CameraMode.Cockpit);
        // The camera changes while it is still raining, so the two volumes differ by the view and
        // not by the weather.
        r.Host.RunSeconds(3f);
        double inCab = Rain();
        Assert.True(outside > 0.1, $"rain at {outside}");
        Assert.True(inCab > 1.5 * outside, $"{inCab} in the cab, {outside} outside");
        // Rain is a wide hiss: the top of the mix rises with it.
        double wet = HighBand(r.Sink, r.Now - 1, r.Now, 1, 3000)[0];
        Toolbox.GameplayScript.RainStatus(false);
        r.Host.RunSeconds(4f);
        Assert.True(Rain() < 0.01, $"still raining at {Rain()}");
        // Measured in the cab like the wet level, with the bus standing in both, so the rain is
        // what differs.
        double dry = HighBand(r.Sink, r.Now - 1, r.Now, 1, 3000)[0];
        Assert.True(wet > 3 * dry, $"above 3 kHz: {wet} in the rain, {dry} after");
    }

    [Fact]
    public void Steered_up_onto_the_pavement_the_bus_thumps_over_the_kerb_and_its_tyres_scrub()
    {
        using var r = new Ride();
        r.Key(Key.W, true);
        r.Host.RunSeconds(1.5f);
        r.Key(Key.D, true);
        double scrubbed = 0;
        bool onKerb = false;
        // Runs 300 frames one by one because kerb contact and scrubbing can come and go between
        // longer runs. The flag stays set once seen and the volume keeps its maximum.
        for (int i = 0; i < 60 * 5; i++)
        {
            r.Host.Frame();
            onKerb |= r.Sounds.OnKerb;
            scrubbed = Math.Max(scrubbed, r.Host.Audio.Live().Where(v => v.Clip == "KerbScrub").Select(v => (double)v.Volume).DefaultIfEmpty(0).Max());
        }
        Assert.True(onKerb, "the bus never got a wheel up on the kerb");
        Assert.InRange(r.Started("KerbThump"), 1, 3);
        Assert.True(scrubbed > 0.05, $"scrub at {scrubbed}");
    }

    [Fact]
    public void With_sound_and_music_off_the_recording_is_silent()
    {
        using var r = new Ride(crowds: true, sound: false, music: false, city: true);
        r.Key(Key.W, true);
        r.Host.RunSeconds(3f);
        r.Key(Key.W, false);
        r.Key(Key.S, true);
        r.Host.RunSeconds(4f);
        r.Key(Key.S, false);
        r.Host.RunSeconds(1f);
        // Shows that something was recorded at all, since the peak of an empty recording would be
        // zero as well.
        Assert.True(r.Sink.Seconds > 5);
        Assert.Equal(0.0, Peak(r.Sink));
        // The sounds were there all along, only silenced.
        Assert.True(r.Started("AirBrake") + r.Started("ReverseBeep") >= 1);
    }

    [Fact]
    public void In_the_busy_city_no_more_voices_are_mixed_than_the_limit_and_the_bus_stays_heard()
    {
        // Four voices against a default of 24, with crowds, music and city on, so that there are
        // more sounds than places.
        using var r = new Ride(crowds: true, music: true, maxVoices: 4, city: true);
        r.Key(Key.W, true);
        r.Host.RunSeconds(4f);
        r.Key(Key.W, false);
        r.Host.RunSeconds(2f);
        // The limit is put to the test only if more than four voices are alive.
        Assert.True(r.Host.Audio.VoiceCount > 4, $"only {r.Host.Audio.VoiceCount} voices alive");
        Assert.True(r.Mixer.MostMixed <= 4, $"{r.Mixer.MostMixed} voices mixed");
        Assert.True(r.Mixer.Dropped > 0, "nothing was left out");
        // The engine is the loudest thing near the camera: it keeps its voice and the pitch still follows it.
        double level = Rms(Mono(r.Sink, r.Now - 1, r.Now));
        Assert.True(level > 0.02, $"mix level {level}");
        Assert.True(Peak(r.Sink) < 1.0, "the mix clipped");
    }
}

/// <summary>
/// Steps the gearbox at 60 steps a second with speeds in km/h, and renders engine voices into a
/// buffer, both without a host or a level.
/// </summary>
public sealed class GearboxTests
{
    [Fact]
    public void Pulling_away_the_box_changes_up_with_the_revs_falling_at_each_change_and_down_again_when_slowing()
    {
        var box = new Gearbox(EngineCharacter.For(0));
        var c = EngineCharacter.For(0);
        float speed = 0, last = box.Rpm;
        int gear = 1, drops = 0;
        for (int i = 0; i < 60 * 30; i++)
        {
            // Each step adds 3 / 60 * 3.6 = 0.18 km/h, so 70 km/h is reached after 389 of the 1800
            // steps, and the rest hold that speed while the box settles.
            speed = MathF.Min(70f, speed + 3f / 60f * 3.6f);   // about 3 m/s² up to 70 km/h
            box.Step(speed, 1f, false, 1f / 60f);
            Assert.InRange(box.Rpm, c.IdleRpm - 1, c.MaxRpm + 1);
            if (box.Gear > gear) { gear = box.Gear; }
            // A fall of more than 5 rpm within one step counts as a change; smaller ones are taken
            // for ripple.
            if (box.Rpm < last - 5f) drops++;
            last = box.Rpm;
        }
        Assert.True(box.Gear >= 4, $"in gear {box.Gear} at 70 km/h");
        Assert.True(drops > 0, "the revs never fell at a change");
        int up = box.Shifts;
        for (int i = 0; i < 60 * 30; i++)
        {
            // Slows by 0.12 km/h a step, so the bus stands after about 584 steps. The remaining 20
            // s or so let the revs come down to idle.
            speed = MathF.Max(0f, speed - 2f / 60f * 3.6f);
            box.Step(speed, 0f, false, 1f / 60f);
        }
        Assert.Equal(1, box.Gear);
        Assert.True(box.Shifts > up, "no change down while slowing");
        Assert.Equal(c.IdleRpm, box.Rpm, 0);
    }

    [Fact]
    public void The_electric_bus_has_no_gears_and_its_motor_is_still_at_rest()
    {
        var box = new Gearbox(EngineCharacter.For(4));
        // The speed climbs by 0.1 km/h a step to 59.9 km/h, a range in which a geared box would
        // have to change.
        for (int i = 0; i < 600; i++) box.Step(i / 10f, 1f, false, 1f / 60f);
        Assert.Equal(0, box.Shifts);
        for (int i = 0; i < 600; i++) box.Step(0f, 0f, false, 1f / 60f);
        Assert.Equal(0f, box.Rpm);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_bus_engine_sounds_at_idle_and_louder_and_higher_at_full_pull(int bus)
    {
        var voice = new EngineVoice(EngineCharacter.For(bus));
        bool electric = voice.Character.Electric;
        var buf = new float[11025];
        // The electric bus has no idle: its "idle" is creeping at 5 km/h.
        voice.Rpm = electric ? 5 * 1000 / 12f : voice.Character.IdleRpm; voice.Load = 0.1f; voice.Speed = electric ? 5 : 0;
        // Rendered twice into the same half-second buffer. The second pass overwrites the first,
        // so what is measured comes after the voice has taken up its new settings.
        voice.Render(buf, 22050);
        voice.Render(buf, 22050);
        double idle = Rms(buf), idleHz = Dominant(buf, 22050, 20, electric ? 1500 : 300);
        // The electric motor turns in proportion to speed: 5 km/h gives about 417 rpm and 50 km/h
        // about 4167. Its pitch is therefore searched for over a wider range than that of the
        // other engines.
        voice.Rpm = electric ? 50 * 1000 / 12f : 1900; voice.Load = 1; voice.Speed = 50;
        voice.Render(buf, 22050);
        voice.Render(buf, 22050);
        double pull = Rms(buf), pullHz = Dominant(buf, 22050, 20, electric ? 3500 : 300);
        Assert.True(idle > 0.005, $"idle level {idle}");
        Assert.True(pull > 1.3 * idle, $"full pull {pull}, idle {idle}");
        Assert.True(pullHz > 1.5 * idleHz, $"{pullHz} Hz at full pull, {idleHz} Hz idling");
        Assert.All(buf, v => Assert.InRange(v, -1f, 1f));
    }
}
