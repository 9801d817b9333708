using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game;
using Tarnwick.Services;

namespace Tarnwick.Content.Audio;

/// <summary>
/// What the bus sounds like: its engine through the gearbox, the air brake as it comes to rest, the hand brake,
/// kneeling and the door chime at a stop, the indicator relay, the reversing beeper, the tyres on a kerb, rain
/// on the roof and the speed warning. Follows the sound-effects setting; heard from the camera, so from outside
/// in the chase views and through the cab's walls from the driver's seat.
/// </summary>
public sealed class BusSounds : Component
{
    /// <summary>Index in the bus list, for the engine's character.</summary>
    public int Bus;

    /// <summary>The indicator lamp (either side) is lit; set by whoever owns the indicators. Ticks on each change.</summary>
    public Func<bool>? IndicatorLamp;
    /// <summary>The hazard lamps are lit; ticks with the hazard relay on each change.</summary>
    public Func<bool>? HazardLamp;

    /// <summary>Speeds (km/h) under which the bus counts as at rest, and over which as moving again.</summary>
    public const float RestSpeed = 0.6f, MovingSpeed = 4f;

    VehicleController? vehicle;
    VehicleHandler? handler;
    Gearbox gearbox = null!;
    EngineVoice engine = null!;
    AudioSource engineSource = null!, body = null!, cab = null!, relays = null!, beeper = null!, scrub = null!, rain = null!;
    AudioClip[] steps = [];
    bool beeping, moving, lastReversing, drivenSinceLock, lastHand, lastLocked, lastLamp, lastHazard, over, onKerb;
    int doorOpenings, stepIndex;
    float kneelIn = -1f, chimeIn = -1f, overFor, thumpWait, stepWait, roadLevel = float.NaN;
    float[] wheelHeights = [];

    public Gearbox Gearbox => gearbox;
    public EngineVoice Engine => engine;
    /// <summary>Air-brake blow-offs played so far.</summary>
    public int AirBrakes { get; private set; }
    /// <summary>Relay ticks played (indicator and hazard).</summary>
    public int Ticks { get; private set; }
    public bool Beeping => beeping;
    public bool InCab { get; private set; }

    /// <summary>Adds the sounds to a bus; their sources sit where they come from.</summary>
    public static BusSounds AddTo(SceneObject bus, int busIndex)
    {
        var s = bus.AddComponent(new BusSounds { Bus = busIndex });
        return s;
    }

    /// <summary>Builds every clip the bus and the city play, so none is synthesised in the middle of a ride.</summary>
    public static void WarmClips()
    {
        var b = SoundBank.Shared;
        _ = b.AirBrake; _ = b.HandBrake; _ = b.Kneel; _ = b.DoorChime; _ = b.IndicatorTick; _ = b.IndicatorTock;
        _ = b.HazardTick; _ = b.HazardTock; _ = b.ReverseBeep; _ = b.KerbScrub; _ = b.KerbThump; _ = b.RainRoof;
        _ = b.SpeedChime; _ = b.CarEngine; _ = b.CarHorn; _ = b.CrossingBeeper; _ = b.Murmur; _ = b.Footstep;
        _ = b.AmbienceDay; _ = b.AmbienceNight;
    }

    protected override void OnCreate()
    {
        WarmClips();
        var c = EngineCharacter.For(Bus);
        gearbox = new Gearbox(c);
        engine = new EngineVoice(c);
        var bank = SoundBank.Shared;
        // Diesel engines sit at the back; the electric bus's motors drive the rear axle too.
        engineSource = Source("Engine", new Vector3(0f, 0.8f, -4f), 0.85f, spatial: true);
        engineSource.Generator = engine;
        body = Source("Body Sounds", new Vector3(0f, 0.6f, 0f), 0.9f, spatial: true);
        cab = Source("Cab Sounds", new Vector3(0f, 1.8f, 4.5f), 0.8f, spatial: false);
        relays = Source("Indicator Relay", new Vector3(0f, 1.8f, 4.5f), 0.75f, spatial: false);
        beeper = Source("Reversing Beeper", new Vector3(0f, 1f, -5.5f), 0.5f, spatial: true);
        beeper.Clip = bank.ReverseBeep;
        beeper.Loop = true;
        scrub = Source("Kerb Scrub", new Vector3(0f, 0.3f, 0f), 1f, spatial: true);
        scrub.Fader = 0f;
        scrub.Clip = bank.KerbScrub;
        scrub.Loop = true;
        rain = Source("Rain On Roof", new Vector3(0f, 3f, 0f), 1f, spatial: true);
        rain.Fader = 0f;
        rain.Clip = bank.RainRoof;
        rain.Loop = true;
        steps = bank.Footstep;
    }

    AudioSource Source(string name, Vector3 at, float volume, bool spatial)
    {
        var o = new SceneObject(name, Transform);
        o.Transform.LocalPosition = at;
        // The chase camera sits some 12 m back: full level there, fading out a street or two away.
        return o.AddComponent(new AudioSource { Volume = volume, Spatial = spatial, MinDistance = 16f, MaxDistance = 160f });
    }

    protected override void OnStart()
    {
        vehicle = GetComponent<VehicleController>();
        handler = GetComponent<VehicleHandler>();
        doorOpenings = handler?.DoorOpenings ?? 0;
    }

    bool started;

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        var gameplay = Toolbox.GameplayScript;
        // Only a bus in a level sounds: the showroom's buses in the menus stand silent.
        if (!gameplay.IsAlive()) return;
        if (!started)
        {
            started = true;
            engineSource.Play();
            scrub.Play();
            rain.Play();
        }
        bool sound = !Toolbox.IsReady || Toolbox.DB.prefs.GameAudio;
        SetMute(!sound);
        if (gameplay.IsAlive() && gameplay.camListner.IsAlive()) Runtime.Audio.Listener = gameplay.camListner!.Transform;
        InCab = gameplay.IsAlive() && gameplay.cameraScript is { Mode: FollowCamera.CameraMode.Cockpit };

        float speed = vehicle?.CurrentSpeed ?? 0f;
        bool reversing = vehicle?.IsReversing ?? false;
        float throttle = vehicle?.Throttle ?? 0f;
        gearbox.Step(speed, throttle, reversing, dt);
        engine.Rpm = gearbox.Rpm;
        engine.Load = gearbox.Load;
        engine.Speed = speed;
        engine.Muffle += ((InCab ? 1f : 0f) - engine.Muffle) * MathF.Min(1f, dt * 6f);
        engineSource.Fader = 1f - 0.3f * engine.Muffle;

        // Coming to rest: the brakes' air blows off once, until the bus has moved off again.
        // Held on the brake, the bus changes into reverse the moment it stops: at a slow frame rate its speed can pass
        // through nought between two frames, so the change of direction counts as coming to rest too.
        bool turned = reversing != lastReversing;
        lastReversing = reversing;
        if (MathF.Abs(speed) > MovingSpeed) moving = true;
        else if (moving && (MathF.Abs(speed) < RestSpeed || turned))
        {
            moving = false;
            AirBrakes++;
            body.PlayOneShot(SoundBank.Shared.AirBrake);
        }

        bool hand = HUDListner.handBrakeVal > 0.5f;
        if (hand && !lastHand) cab.PlayOneShot(SoundBank.Shared.HandBrake);
        lastHand = hand;

        // At a stop: the bus kneels as it is locked, and the chime sounds as the doors open.
        bool locked = handler?.IsLocked ?? false;
        // Not for the hold at the start of the ride: only where the bus has pulled in.
        if (MathF.Abs(speed) > MovingSpeed) drivenSinceLock = true;
        if (locked && !lastLocked && drivenSinceLock) { kneelIn = 0.5f; drivenSinceLock = false; }
        lastLocked = locked;
        if (kneelIn >= 0f && (kneelIn -= dt) < 0f) body.PlayOneShot(SoundBank.Shared.Kneel);
        int opened = handler?.DoorOpenings ?? 0;
        if (opened != doorOpenings) { doorOpenings = opened; chimeIn = 0.15f; }
        if (chimeIn >= 0f && (chimeIn -= dt) < 0f) body.PlayOneShot(SoundBank.Shared.DoorChime);

        Relays();

        // Kept by the gear, not by whether the voice is heard: under the pause nothing is, and it must not restart.
        if (reversing != beeping)
        {
            beeping = reversing;
            if (beeping) beeper.Play(); else beeper.Stop();
        }

        Kerbs(speed, dt);
        Rain(gameplay);
        SpeedWarning(speed, dt);
        Footsteps(dt);
    }

    void SetMute(bool mute)
    {
        engineSource.Mute = mute; body.Mute = mute; cab.Mute = mute; relays.Mute = mute; beeper.Mute = mute; scrub.Mute = mute; rain.Mute = mute;
    }

    void Relays()
    {
        bool lamp = IndicatorLamp?.Invoke() ?? false;
        bool hazard = HazardLamp?.Invoke() ?? false;
        var bank = SoundBank.Shared;
        // Plain in the cab; from outside, the relay is further off.
        relays.Volume = InCab ? 1f : 0.75f;
        if (hazard != lastHazard) { relays.PlayOneShot(hazard ? bank.HazardTick : bank.HazardTock); Ticks++; }
        // With the hazards on, the indicator lamps flash with them: one relay, not two.
        else if (lamp != lastLamp && !hazard) { relays.PlayOneShot(lamp ? bank.IndicatorTick : bank.IndicatorTock); Ticks++; }
        lastLamp = lamp;
        lastHazard = hazard;
    }

    /// <summary>A wheel up on the pavement scrubs; one jumping up or down the kerb thumps.</summary>
    void Kerbs(float speed, float dt)
    {
        var v = vehicle;
        thumpWait -= dt;
        if (v == null || v.Wheels.Count == 0) { scrub.Fader = 0f; return; }
        var wheels = v.Wheels;
        if (wheelHeights.Length != wheels.Count) wheelHeights = new float[wheels.Count];
        bool up = false, jump = false;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            float y = Transform.TransformPoint(w.LocalCenter).Y;
            if (w.IsGrounded && (float.IsNaN(roadLevel) || y < roadLevel)) roadLevel = y;
            if (w.IsGrounded && y - roadLevel > 0.08f) up = true;
            if (MathF.Abs(y - wheelHeights[i]) > 0.06f && MathF.Abs(speed) > 2f) jump = true;
            wheelHeights[i] = y;
        }
        // The road's level can only be learnt from below; let it drift up slowly in case the bus climbed.
        roadLevel += dt * 0.01f;
        if (jump && thumpWait <= 0f && !float.IsNaN(roadLevel)) { body.PlayOneShot(SoundBank.Shared.KerbThump); thumpWait = 0.3f; }
        onKerb = up;
        float target = up ? Math.Clamp(MathF.Abs(speed) / 25f, 0f, 1f) * 0.8f : 0f;
        scrub.Fader += (target - scrub.Fader) * MathF.Min(1f, dt * 10f);
        scrub.Pitch = 0.8f + Math.Clamp(MathF.Abs(speed) / 60f, 0f, 0.6f);
    }

    public bool OnKerb => onKerb;

    void Rain(GameplayScript? gameplay)
    {
        bool raining = gameplay.IsAlive() && gameplay!.rainObj is { ActiveInHierarchy: true };
        // Drumming on the roof right over you in the cab; from outside, a hiss on the bus.
        float target = raining ? (InCab ? 0.55f : 0.3f) : 0f;
        rain.Fader += (target - rain.Fader) * MathF.Min(1f, Time.UnscaledDeltaTime * 2f);
    }

    void SpeedWarning(float speed, float dt)
    {
        var hud = Toolbox.HUDListner;
        if (!hud.IsAlive() || !(hud.SpeedLimit > 0f)) return;
        float v = MathF.Abs(speed);
        if (v > hud.SpeedLimit + 1f)
        {
            overFor -= dt;
            if (!over || overFor <= 0f) { cab.PlayOneShot(SoundBank.Shared.SpeedChime); overFor = 5f; }
            over = true;
        }
        else if (v < hud.SpeedLimit - 2f) over = false;
    }

    /// <summary>Passengers walking inside the bus: a step each, about twice a second, on the floor's ribs.</summary>
    void Footsteps(float dt)
    {
        // The stop's passengers walk in; those seated (under the bus's anchor) walk out.
        int walking = 0;
        if (PassengerPickupHandler.Instance is { } stop)
            for (int i = 0; i < stop.Passenger.Count; i++) if (Walking(stop.Passenger[i])) walking++;
        var seated = handler?.PedestrianParent;
        if (seated != null)
            for (int i = 0; i < seated.ChildCount; i++) if (Walking(seated.GetChild(i).Owner.GetComponent<BusPassengerHandler>())) walking++;
        if (walking == 0 || steps.Length == 0) { stepWait = 0f; return; }
        stepWait -= Time.DeltaTime;
        if (stepWait > 0f) return;
        body.PlayOneShot(steps[stepIndex++ % steps.Length]);
        stepWait = 0.5f / MathF.Min(walking, 3);
    }

    static bool Walking(Component? c) =>
        c.IsAlive() && c!.SceneObject.GetComponent<BusPassengerHandler>() is { hasPath: true, IsActiveAndEnabled: true };
}
