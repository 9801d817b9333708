using System.Numerics;
using Tarnwick.Engine;
using P = Tarnwick.Content.People.PersonParts;

namespace Tarnwick.Content.People;

/// <summary>
/// The one animator controller every person shares, with procedural clips that key every jointed part.
/// <para>Parameters: int "Speed" (0 idle, 1 walk), int "MoveState" (0 idle, 1 walk, 2 run), triggers "Idle", "Walk",
/// "Sit", "EnterVehicle", "ExitVehicle", bool "isRight" (which door: picks the leading leg and the hand on the rail).</para>
/// <para>The triggers switch from any state (a trigger for the state already playing is used up and changes nothing).
/// "Speed" and "MoveState" are levels read while standing or walking: in Idle, Walk and Run, walk while either says
/// walk, run while "MoveState" is 2, stand while both are 0. "Sit" holds until another trigger; the get-in and get-out
/// steps play once and then stand (where the levels take over again).</para>
/// </summary>
public static class PeopleAnimation
{
    public const string SpeedParam = "Speed", MoveStateParam = "MoveState", IsRightParam = "isRight";
    public const string IdleTrigger = "Idle", WalkTrigger = "Walk", SitTrigger = "Sit", EnterVehicleTrigger = "EnterVehicle", ExitVehicleTrigger = "ExitVehicle";
    public const string IdleState = "Idle", WalkState = "Walk", RunState = "Run", SitState = "Sit";
    public const string GetInLeftState = "GetInLeft", GetInRightState = "GetInRight", GetOutLeftState = "GetOutLeft", GetOutRightState = "GetOutRight";

    /// <summary>Ground speed (m/s, at scale 1) that the walk clip's stride matches at animator speed 1; set the animator's
    /// <see cref="Animator.Speed"/> to agent speed / this to keep feet from sliding.</summary>
    public const float WalkSpeed = 1.5f;
    /// <summary>Ground speed (m/s) the run clip's stride matches at animator speed 1.</summary>
    public const float RunSpeed = 3.6f;
    /// <summary>Seated: the seat surface under the hips is this high above the root (scaled with the person)...</summary>
    public const float SitSeatHeight = 0.43f;
    /// <summary>...and the hip joints sit this far behind the root (negative z); the feet rest on the floor ahead of it.</summary>
    public const float SitHipOffsetZ = -0.12f;
    /// <summary>Seconds of the get-in and get-out steps.</summary>
    public const float StepDuration = 1f;

    const float WalkPeriod = 1f, RunPeriod = 0.7f, IdlePeriod = 4f;

    static readonly Lazy<AnimatorController> controller = new(BuildController);

    /// <summary>The shared controller (built once, used by every person).</summary>
    public static AnimatorController Controller => controller.Value;

    /// <summary>Every clip the controller plays, for checks that their tracks resolve.</summary>
    public static IEnumerable<AnimationClip> Clips
    {
        get
        {
            foreach (var s in Controller.States)
                if (s.Clip != null) yield return s.Clip;
        }
    }

    /// <summary>Puts the parts of a person in the standing rest pose (no animator needed).</summary>
    public static void ApplyRestPose(Transform root) => new Pose().ApplyTo(root);

    /// <summary>Puts the parts of a person in the pose <paramref name="clip"/> has <paramref name="seconds"/> in.</summary>
    public static void ApplyPose(Transform root, AnimationClip clip, float seconds)
    {
        float t = clip.LocalTime(seconds);
        foreach (var track in clip.Tracks)
        {
            var part = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (part == null) continue;
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position: part.LocalPosition = v; break;
                case AnimatedProperty.Scale: part.LocalScale = v; break;
                default: part.LocalRotation = MathUtil.FromEulerDegrees(v); break;
            }
        }
    }

    /// <summary>The clip a state plays.</summary>
    public static AnimationClip ClipOf(string state) => Controller.GetState(state)!.Clip!;

    // ----- the state machine -----

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("People");
        c.AddInt(SpeedParam).AddInt(MoveStateParam).AddBool(IsRightParam)
         .AddTrigger(IdleTrigger, WalkTrigger, SitTrigger, EnterVehicleTrigger, ExitVehicleTrigger);

        c.AddState(IdleState, Idle());
        c.AddState(WalkState, Walk());
        c.AddState(RunState, Run());
        c.AddState(SitState, Sit());
        c.AddState(GetInLeftState, GetIn(right: false));
        c.AddState(GetInRightState, GetIn(right: true));
        c.AddState(GetOutLeftState, GetOut(right: false));
        c.AddState(GetOutRightState, GetOut(right: true));
        c.EntryState = IdleState;

        c.AddAnyStateTransition(SitState).When(SitTrigger).UseUpInTarget().Over(0.45f);
        c.AddAnyStateTransition(IdleState).When(IdleTrigger).UseUpInTarget().Over(0.25f);
        c.AddAnyStateTransition(WalkState).When(WalkTrigger).UseUpInTarget().Over(0.25f);
        c.AddAnyStateTransition(GetInRightState).When(EnterVehicleTrigger).WhenBool(IsRightParam, true).UseUpInTarget().Over(0.2f);
        c.AddAnyStateTransition(GetInLeftState).When(EnterVehicleTrigger).WhenBool(IsRightParam, false).UseUpInTarget().Over(0.2f);
        c.AddAnyStateTransition(GetOutRightState).When(ExitVehicleTrigger).WhenBool(IsRightParam, true).UseUpInTarget().Over(0.2f);
        c.AddAnyStateTransition(GetOutLeftState).When(ExitVehicleTrigger).WhenBool(IsRightParam, false).UseUpInTarget().Over(0.2f);

        // Levels, run first: "MoveState" 2 wins over a walking "Speed".
        c.AddTransition(IdleState, RunState).WhenInt(MoveStateParam, ConditionMode.Equals, 2).Over(0.2f);
        c.AddTransition(IdleState, WalkState).WhenInt(MoveStateParam, ConditionMode.Equals, 1).Over(0.25f);
        c.AddTransition(IdleState, WalkState).WhenInt(SpeedParam, ConditionMode.Greater, 0).Over(0.25f);
        c.AddTransition(WalkState, RunState).WhenInt(MoveStateParam, ConditionMode.Equals, 2).Over(0.2f);
        c.AddTransition(WalkState, IdleState).WhenInt(MoveStateParam, ConditionMode.Equals, 0).WhenInt(SpeedParam, ConditionMode.Less, 1).Over(0.25f);
        c.AddTransition(RunState, WalkState).WhenInt(MoveStateParam, ConditionMode.Equals, 1).Over(0.2f);
        c.AddTransition(RunState, WalkState).WhenInt(MoveStateParam, ConditionMode.Equals, 0).WhenInt(SpeedParam, ConditionMode.Greater, 0).Over(0.2f);
        c.AddTransition(RunState, IdleState).WhenInt(MoveStateParam, ConditionMode.Equals, 0).WhenInt(SpeedParam, ConditionMode.Less, 1).Over(0.3f);
        foreach (var step in new[] { GetInLeftState, GetInRightState, GetOutLeftState, GetOutRightState })
            c.AddTransition(step, IdleState).AfterExitTime(1f).Over(0.2f);
        return c;
    }

    // ----- poses and clips -----

    /// <summary>Euler angles (degrees) of every jointed part and the hips' position; new ones stand at rest.</summary>
    sealed class Pose
    {
        public Vector3 HipsAt = new(0, PersonMeshes.HipJoint, 0);
        public readonly Dictionary<string, Vector3> Turn = new(StringComparer.Ordinal);

        public Pose()
        {
            foreach (var p in P.All) Turn[p] = Vector3.Zero;
            Turn[P.ArmL] = new(0, 0, 6);
            Turn[P.ArmR] = new(0, 0, -6);
            Turn[P.ForearmL] = Turn[P.ForearmR] = new(-8, 0, 0);
        }

        public Vector3 this[string part] { get => Turn[part]; set => Turn[part] = value; }

        public void ApplyTo(Transform root)
        {
            foreach (var (path, e) in Turn)
                if (root.Find(path) is { } t) t.LocalRotation = MathUtil.FromEulerDegrees(e);
            if (root.Find(P.Hips) is { } h) h.LocalPosition = HipsAt;
        }
    }

    /// <summary>A clip with a rotation track for every jointed part and a position track for the hips.</summary>
    static AnimationClip Clip(string name, bool loop, KeyInterpolation mode, params (float Time, Pose Pose)[] keys)
    {
        var clip = new AnimationClip(name, loop);
        foreach (var part in P.All)
            clip.Add(new ClipTrack(part, AnimatedProperty.Rotation, keys.Select(k => new Keyframe(k.Time, k.Pose[part])), mode));
        clip.Add(new ClipTrack(P.Hips, AnimatedProperty.Position, keys.Select(k => new Keyframe(k.Time, k.Pose.HipsAt)), mode));
        return clip;
    }

    /// <summary>A looping clip sampled from a pose function of the phase (0..2π) at even steps.</summary>
    static AnimationClip Cycle(string name, float period, int samples, Func<float, Pose> at)
    {
        var keys = new (float, Pose)[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            float u = i / (float)samples;
            keys[i] = (u * period, at(u * MathF.Tau));
        }
        return Clip(name, true, KeyInterpolation.Linear, keys);
    }

    static Vector3 Mirror(Vector3 e) => new(e.X, -e.Y, -e.Z);

    static AnimationClip Idle() => Cycle("idle", IdlePeriod, 8, p =>
    {
        float breath = (1 - MathF.Cos(p)) / 2;   // 0..1..0 over the period
        var pose = new Pose();
        pose.HipsAt += new Vector3(0.008f * MathF.Sin(p), -0.004f * breath, 0);
        pose[P.Hips] = new(0, 0, 1.2f * MathF.Sin(p));
        pose[P.Torso] = new(1.8f * breath, 0, -1.2f * MathF.Sin(p));
        pose[P.Head] = new(-1.5f * breath, 7f * MathF.Sin(p), 0);
        pose[P.ArmL] = new(2f * breath, 0, 6 + breath);
        pose[P.ArmR] = new(2f * breath, 0, -6 - breath);
        pose[P.LegL] = new(0, 0, -1.2f * MathF.Sin(p));
        pose[P.LegR] = new(0, 0, -1.2f * MathF.Sin(p));
        return pose;
    });

    static AnimationClip Walk() => Cycle("walk", WalkPeriod, 16, p =>
    {
        var pose = new Pose();
        float c = MathF.Cos(p);
        // The left leg is forward at phase 0 and swings through from π to 2π; the right one half a cycle later.
        Legs(pose, p, swing: 24f, offset: 2f, kneeStance: 5f, kneeSwing: 55f);
        pose.HipsAt = new Vector3(0, PersonMeshes.HipJoint - 0.016f + 0.02f * MathF.Abs(MathF.Sin(p)), 0);
        pose[P.Hips] = new(0, -5f * c, 2f * MathF.Sin(p));
        pose[P.Torso] = new(3f, 8f * c, -2f * MathF.Sin(p));
        pose[P.Head] = new(-2f, -3f * c, 0);
        pose[P.ArmL] = new(20f * c, 0, 7);
        pose[P.ArmR] = new(-20f * c, 0, -7);
        pose[P.ForearmL] = new(-10f - 14f * MathF.Max(0, -c), 0, 0);
        pose[P.ForearmR] = new(-10f - 14f * MathF.Max(0, c), 0, 0);
        return pose;
    });

    static AnimationClip Run() => Cycle("run", RunPeriod, 16, p =>
    {
        var pose = new Pose();
        float c = MathF.Cos(p);
        Legs(pose, p, swing: 40f, offset: 5f, kneeStance: 25f, kneeSwing: 75f);
        pose.HipsAt = new Vector3(0, PersonMeshes.HipJoint - 0.05f + 0.045f * MathF.Abs(c), 0.03f);
        pose[P.Hips] = new(0, -6f * c, 0);
        pose[P.Torso] = new(12f, 10f * c, 0);
        pose[P.Head] = new(-9f, -4f * c, 0);
        pose[P.ArmL] = new(45f * c - 10f, 0, 10);
        pose[P.ArmR] = new(-45f * c - 10f, 0, -10);
        pose[P.ForearmL] = new(-85f + 12f * c, 0, 0);
        pose[P.ForearmR] = new(-85f - 12f * c, 0, 0);
        return pose;
    });

    /// <summary>Thighs swing opposite each other; a knee folds while its leg swings through and the foot stays near level.</summary>
    static void Legs(Pose pose, float p, float swing, float offset, float kneeStance, float kneeSwing)
    {
        foreach (var (leg, shin, foot, phase) in new[] { (P.LegL, P.ShinL, P.FootL, p), (P.LegR, P.ShinR, P.FootR, p + MathF.PI) })
        {
            float thigh = -swing * MathF.Cos(phase) + offset;
            float swingPart = MathF.Max(0f, -MathF.Sin(phase));
            float knee = kneeStance + kneeSwing * MathF.Pow(swingPart, 1.5f) + kneeStance * 0.5f * MathF.Max(0f, MathF.Sin(phase));
            pose[leg] = new(thigh, 0, 0);
            pose[shin] = new(knee, 0, 0);
            pose[foot] = new(-(thigh + knee) * 0.65f, 0, 0);
        }
    }

    static Pose Seated(float breath)
    {
        var pose = new Pose { HipsAt = new Vector3(0, SitSeatHeight + 0.09f, SitHipOffsetZ) };
        pose[P.Torso] = new(-4f + 1.5f * breath, 0, 0);
        pose[P.Head] = new(5f - breath, 0, 0);
        pose[P.LegL] = new(-82f, 4f, 0);
        pose[P.LegR] = new(-82f, -4f, 0);
        pose[P.ShinL] = pose[P.ShinR] = new(60f, 0, 0);
        pose[P.FootL] = pose[P.FootR] = new(22f, 0, 0);
        pose[P.ArmL] = new(-28f, 0, 9);
        pose[P.ArmR] = new(-28f, 0, -9);
        pose[P.ForearmL] = pose[P.ForearmR] = new(-52f, 0, 0);
        return pose;
    }

    static AnimationClip Sit() => Cycle("sit", IdlePeriod, 4, p => Seated((1 - MathF.Cos(p)) / 2));

    /// <summary>Up one step: the door-side leg goes up, the body follows it up and in, the other leg comes after; the
    /// door-side hand takes the rail. Ends standing, where the game lifts the person onto the step.</summary>
    static AnimationClip GetIn(bool right)
    {
        var lead = right ? (P.LegR, P.ShinR, P.FootR) : (P.LegL, P.ShinL, P.FootL);
        var trail = right ? (P.LegL, P.ShinL, P.FootL) : (P.LegR, P.ShinR, P.FootR);
        var (arm, fore) = right ? (P.ArmR, P.ForearmR) : (P.ArmL, P.ForearmL);
        Vector3 Side(Vector3 leftSide) => right ? Mirror(leftSide) : leftSide;

        var reach = new Pose();
        reach[lead.Item1] = new(-55f, 0, 0);
        reach[lead.Item2] = new(75f, 0, 0);
        reach[lead.Item3] = new(-15f, 0, 0);
        reach[arm] = Side(new(-95f, 0, 18f));
        reach[fore] = new(-30f, 0, 0);
        reach[P.Torso] = new(8f, 0, 0);
        reach.HipsAt += new Vector3(0, -0.02f, 0.02f);

        var up = new Pose();
        up[lead.Item1] = new(-22f, 0, 0);
        up[lead.Item2] = new(25f, 0, 0);
        up[lead.Item3] = new(-3f, 0, 0);
        up[trail.Item1] = new(22f, 0, 0);
        up[trail.Item2] = new(45f, 0, 0);
        up[trail.Item3] = new(10f, 0, 0);
        up[arm] = Side(new(-120f, 0, 14f));
        up[fore] = new(-25f, 0, 0);
        up[P.Torso] = new(12f, 0, 0);
        up[P.Head] = new(-6f, 0, 0);
        up.HipsAt += new Vector3(0, 0.07f, 0.14f);

        var settle = new Pose();
        settle[trail.Item1] = new(-25f, 0, 0);
        settle[trail.Item2] = new(45f, 0, 0);
        settle[arm] = Side(new(-60f, 0, 12f));
        settle[fore] = new(-40f, 0, 0);
        settle.HipsAt += new Vector3(0, 0.02f, 0.08f);

        return Clip(right ? "get in right" : "get in left", false, KeyInterpolation.Smooth,
            (0f, new Pose()), (0.3f, reach), (0.6f, up), (0.82f, settle), (StepDuration, new Pose()));
    }

    /// <summary>Down one step: the door-side leg reaches down, the body drops after it, the other leg follows.</summary>
    static AnimationClip GetOut(bool right)
    {
        var lead = right ? (P.LegR, P.ShinR, P.FootR) : (P.LegL, P.ShinL, P.FootL);
        var trail = right ? (P.LegL, P.ShinL, P.FootL) : (P.LegR, P.ShinR, P.FootR);
        var (arm, fore) = right ? (P.ArmR, P.ForearmR) : (P.ArmL, P.ForearmL);
        Vector3 Side(Vector3 leftSide) => right ? Mirror(leftSide) : leftSide;

        var down = new Pose();
        down[lead.Item1] = new(-35f, 0, 0);
        down[lead.Item2] = new(10f, 0, 0);
        down[lead.Item3] = new(15f, 0, 0);
        down[trail.Item1] = new(5f, 0, 0);
        down[trail.Item2] = new(45f, 0, 0);
        down[arm] = Side(new(-60f, 0, 20f));
        down[fore] = new(-30f, 0, 0);
        down[P.Torso] = new(6f, 0, 0);
        down[P.Head] = new(10f, 0, 0);
        down.HipsAt += new Vector3(0, -0.07f, 0.06f);

        var land = new Pose();
        land[lead.Item1] = new(-8f, 0, 0);
        land[lead.Item2] = new(12f, 0, 0);
        land[trail.Item1] = new(22f, 0, 0);
        land[trail.Item2] = new(35f, 0, 0);
        land[trail.Item3] = new(15f, 0, 0);
        land[arm] = Side(new(-30f, 0, 14f));
        land.HipsAt += new Vector3(0, -0.04f, 0.14f);

        return Clip(right ? "get out right" : "get out left", false, KeyInterpolation.Smooth,
            (0f, new Pose()), (0.35f, down), (0.7f, land), (StepDuration, new Pose()));
    }
}
