using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Audio;

/// <summary>
/// The city as the listener hears it: the nearest cars' engines, at a pitch by their speed, and a horn from one the
/// bus has held up a while; the beeper of a crossing while people are on it; people talking at the nearest stops;
/// and a bed of the city by day or by night under it all. Each kind has a few voices that go to the nearest sources,
/// so the mix never carries more than it can hear; the mixer's own limit keeps the loudest of what is left.
/// </summary>
public sealed class CityAudio : Component
{
    public CityLayout? Layout;
    public int CarVoices = 6, HornVoices = 2, CrossingVoices = 2, StopVoices = 2;
    /// <summary>Seconds a car stands held up by the bus before it sounds its horn, and between its horns.</summary>
    public float HornAfter = 6f, HornEvery = 9f;
    public float CarRange = 70f, CrossingRange = 60f, StopRange = 45f;

    TrafficSystem? traffic;
    AudioSource[] cars = [], horns = [], crossings = [], stops = [];
    AudioSource bed = null!;
    AudioClip? bedClip;
    float[] honkedAt = [];
    int nextHorn;
    float clock;

    /// <summary>The car engine voices, placed on the nearest cars.</summary>
    public IReadOnlyList<AudioSource> CarSources => cars;

    /// <summary>Horns sounded so far.</summary>
    public int Horns { get; private set; }
    /// <summary>Car engine voices placed on cars now.</summary>
    public int CarsHeard { get; private set; }
    /// <summary>Crossing beepers sounding now.</summary>
    public int BeepersOn { get; private set; }

    protected override void OnCreate()
    {
        var bank = SoundBank.Shared;
        cars = Pool("Car", CarVoices, bank.CarEngine, loop: true, min: 6f, max: 80f);
        horns = Pool("Horn", HornVoices, null, loop: false, min: 10f, max: 120f);
        crossings = Pool("Crossing Beeper", CrossingVoices, bank.CrossingBeeper, loop: true, min: 4f, max: 60f);
        stops = Pool("Stop Murmur", StopVoices, bank.Murmur, loop: true, min: 5f, max: 50f);
        bed = new SceneObject("City Bed", Transform).AddComponent(new AudioSource { Volume = 0.22f, Loop = true });
    }

    AudioSource[] Pool(string name, int count, AudioClip? clip, bool loop, float min, float max)
    {
        var pool = new AudioSource[Math.Max(0, count)];
        for (int i = 0; i < pool.Length; i++)
            pool[i] = new SceneObject($"{name} {i}", Transform).AddComponent(new AudioSource
            {
                Clip = clip, Loop = loop, Spatial = true, MinDistance = min, MaxDistance = max, Volume = 1f, Fader = 0f,
            });
        return pool;
    }

    protected override void OnStart()
    {
        traffic = Runtime.FindFirst<TrafficSystem>();
        // Staggered, so the cars' loops do not start in step.
        for (int i = 0; i < cars.Length; i++) { cars[i].Play(); cars[i].Pitch = 1f + 0.01f * i; }
        for (int i = 0; i < crossings.Length; i++) crossings[i].Play();
        for (int i = 0; i < stops.Length; i++) stops[i].Play();
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        clock += Time.DeltaTime;
        bool sound = !Toolbox.IsReady || Toolbox.DB.prefs.GameAudio;
        Mute(!sound);
        var listener = Runtime.Audio.Listener;
        var at = listener.IsAlive() ? listener!.Position : Transform.Position;

        var gameplay = Toolbox.GameplayScript;
        bool night = gameplay.IsAlive() && gameplay!.nightObj is { ActiveInHierarchy: true };
        var want = night ? SoundBank.Shared.AmbienceNight : SoundBank.Shared.AmbienceDay;
        if (bedClip != want) { bedClip = want; bed.Clip = want; bed.Play(); }

        // From the driver's seat the city is through glass: quieter all round.
        var bus = VehicleHandler.Instance;
        bool inCab = bus.IsAlive() && bus!.GetComponent<BusSounds>() is { InCab: true };
        cab += ((inCab ? 1f : 0f) - cab) * MathF.Min(1f, dt * 6f);
        outside = 1f - 0.45f * cab;
        bed.Fader = 1f - 0.3f * cab;

        Cars(at, dt);
        Crossings(at, dt);
        Stops(at, dt);
    }

    float cab, outside = 1f;

    void Mute(bool mute)
    {
        bed.Mute = mute;
        for (int i = 0; i < cars.Length; i++) cars[i].Mute = mute;
        for (int i = 0; i < horns.Length; i++) horns[i].Mute = mute;
        for (int i = 0; i < crossings.Length; i++) crossings[i].Mute = mute;
        for (int i = 0; i < stops.Length; i++) stops[i].Mute = mute;
    }

    /// <summary>Each engine voice goes to the nearest car not yet given one; a horn from any held up long by the bus.</summary>
    void Cars(Vector3 at, float dt)
    {
        var list = traffic?.Cars;
        int heard = 0;
        if (list != null)
        {
            // Room for a few hundred cars at once, so a growing pool does not allocate a frame at a time.
            if (honkedAt.Length < list.Count) honkedAt = new float[Math.Max(256, list.Count * 2)];
            float taken = -1f;
            for (int v = 0; v < cars.Length; v++)
            {
                // The next nearest after the last one placed: no sorting, no list.
                TrafficCar? best = null;
                float bestD = CarRange * CarRange;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.Active) continue;
                    float d = Vector3.DistanceSquared(c.Position, at);
                    if (d <= taken || d >= bestD) continue;
                    best = c; bestD = d;
                }
                var src = cars[v];
                if (best == null) { src.Fader = 0f; continue; }
                taken = bestD;
                heard++;
                src.Transform.Position = best.Position;
                float speed = best.Speed;   // m/s
                src.Pitch = 0.75f + Math.Clamp(speed / 14f, 0f, 1.2f) + 0.01f * v;
                src.Fader = (0.22f + 0.18f * Math.Clamp(speed / 10f, 0f, 1f)) * outside;
            }
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Active || c.Blocker != TrafficBlock.Bus || c.StillFor < HornAfter) continue;
                if (c.Id >= honkedAt.Length) honkedAt = new float[Math.Max(256, c.Id * 2)];
                if (c.Id < 0 || (honkedAt[c.Id] > 0f && clock - honkedAt[c.Id] < HornEvery)) continue;
                if (Vector3.DistanceSquared(c.Position, at) > 120f * 120f || horns.Length == 0) continue;
                honkedAt[c.Id] = clock;
                var h = horns[nextHorn++ % horns.Length];
                h.Transform.Position = c.Position;
                h.Volume = 0.7f;
                h.Fader = 1f;
                h.PlayOneShot(SoundBank.Shared.CarHorn);
                Horns++;
            }
        }
        else for (int v = 0; v < cars.Length; v++) cars[v].Fader = 0f;
        CarsHeard = heard;
    }

    void Crossings(Vector3 at, float dt)
    {
        var list = traffic?.Network?.Crossings;
        float taken = -1f;
        int on = 0;
        for (int v = 0; v < crossings.Length; v++)
        {
            TrafficCrossing? best = null;
            float bestD = CrossingRange * CrossingRange;
            if (list != null)
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.Occupied) continue;
                    float d = Vector3.DistanceSquared((c.A + c.B) * 0.5f, at);
                    if (d <= taken || d >= bestD) continue;
                    best = c; bestD = d;
                }
            var src = crossings[v];
            float target = best == null ? 0f : 0.45f * outside;
            if (best != null) { taken = bestD; src.Transform.Position = (best.A + best.B) * 0.5f + new Vector3(0, 1.2f, 0); on++; }
            src.Fader += (target - src.Fader) * MathF.Min(1f, dt * 12f);
        }
        BeepersOn = on;
    }

    void Stops(Vector3 at, float dt)
    {
        var list = Layout?.Stops;
        float taken = -1f;
        for (int v = 0; v < stops.Length; v++)
        {
            StopSite? best = null;
            float bestD = StopRange * StopRange;
            if (list != null)
                for (int i = 0; i < list.Count; i++)
                {
                    float d = Vector3.DistanceSquared(list[i].Shelter, at);
                    if (d <= taken || d >= bestD) continue;
                    best = list[i]; bestD = d;
                }
            var src = stops[v];
            if (best != null) { taken = bestD; src.Transform.Position = best.Shelter + new Vector3(0, 1.5f, 0); }
            float target = best == null ? 0f : 0.4f * outside;
            src.Fader += (target - src.Fader) * MathF.Min(1f, dt * 3f);
        }
    }
}
