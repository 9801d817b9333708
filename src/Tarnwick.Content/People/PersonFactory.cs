using System.Numerics;
using Tarnwick.Engine;
using M = Tarnwick.Content.People.PersonMeshes;

namespace Tarnwick.Content.People;

/// <summary>Paths of a person's parts below its root, as the clips address them. Every part's pivot is its joint.</summary>
public static class PersonParts
{
    public const string Hips = "Hips";
    public const string Torso = "Hips/Torso";
    public const string Neck = "Hips/Torso/Neck";
    public const string Head = "Hips/Torso/Neck/Head";
    /// <summary>Upper arms; the forearms carry the hands (the wrists do not bend).</summary>
    public const string ArmL = "Hips/Torso/ArmL", ForearmL = "Hips/Torso/ArmL/ForearmL";
    public const string ArmR = "Hips/Torso/ArmR", ForearmR = "Hips/Torso/ArmR/ForearmR";
    public const string LegL = "Hips/LegL", ShinL = "Hips/LegL/ShinL", FootL = "Hips/LegL/ShinL/FootL";
    public const string LegR = "Hips/LegR", ShinR = "Hips/LegR/ShinR", FootR = "Hips/LegR/ShinR/FootR";

    /// <summary>Every part, each drawn by one renderer (the head with its hair).</summary>
    public static readonly string[] All =
        [Hips, Torso, Neck, Head, ArmL, ForearmL, ArmR, ForearmR, LegL, ShinL, FootL, LegR, ShinR, FootR];
}

/// <summary>On a person's root: the look it was built from, so a ragdoll or a copy can be dressed the same.</summary>
public sealed class PersonFigure : Component
{
    public PersonLook Look { get; internal set; } = new();
}

/// <summary>
/// Builds people: a root (tagged "Male" or "Female", standing on its origin, facing +Z, carrying an
/// <see cref="Animator"/> with <see cref="PeopleAnimation.Controller"/>) over jointed parts named as in
/// <see cref="PersonParts"/>, and ragdolls dressed like them. Meshes are shared by everyone; each look has one palette
/// material, shared by every copy of that person and their ragdoll.
/// </summary>
public static class PersonFactory
{
    /// <summary>Parts are not drawn beyond this distance; a person is a few pixels there.</summary>
    public const float DrawDistance = 160f;
    /// <summary>Beyond this distance a person is drawn as one mesh (a baked pose of its walk, run, stand or seat)
    /// instead of its jointed parts.</summary>
    public const float FarDistance = 28f;
    // The parts stay a little past the far form's start: each part measures from its own bounds, the far form from the
    // whole body's, and the two must never both be missing.
    internal const float PartDistance = FarDistance + 2.5f;

    /// <summary>A standing person with an animator in the idle state.</summary>
    public static SceneObject Build(PersonLook look, string name = "Person")
    {
        var root = BuildBody(look, name);
        root.Tag = look.Tag;
        root.AddComponent(new Animator { Controller = PeopleAnimation.Controller });
        var poses = FarPoses.For(look);
        NearForm.Attach(root, look, poses);
        var far = new SceneObject("Far", root.Transform);
        var farRenderer = far.AddComponent(new MeshRenderer { Mesh = poses.Stand, Material = M.MaterialFor(look), MinDistance = FarDistance, MaxDistance = DrawDistance });
        root.AddComponent(new PersonFarForm { Poses = poses, Far = farRenderer });
        root.AddComponent(new GroundShadow { Center = new Vector3(0, 0.85f, 0), Size = new Vector3(0.5f, 1.7f, 0.32f), Softness = 0.3f, Strength = 0.42f, MaxDistance = 45f });
        return root;
    }

    /// <summary>A standing person built from a seed (see <see cref="PersonLook.FromSeed"/>).</summary>
    public static SceneObject Build(int seed) => Build(PersonLook.FromSeed(seed));

    /// <summary>A dead body dressed like <paramref name="look"/>, lying crumpled and still on the ground round its origin,
    /// tagged "Ragdoll". <paramref name="variant"/> picks among a few poses. It never moves, so it is one mesh (one draw),
    /// made once per look and pose and then shared.</summary>
    public static SceneObject BuildRagdoll(PersonLook look, int variant = 0)
    {
        var mesh = ragdolls.GetOrAdd((look, variant), static key =>
            Bake(key.Item1, "ragdoll", body => RagdollPose.Apply(body, key.Item2, key.Item1.Bottom == BottomStyle.Skirt)));
        var root = new SceneObject("Ragdoll") { Tag = "Ragdoll" };
        root.AddComponent(new PersonFigure { Look = look });
        root.Transform.LocalScale = new Vector3(look.Scale);
        root.AddComponent(new MeshRenderer { Mesh = mesh, Material = M.MaterialFor(look), MaxDistance = DrawDistance });
        return root;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<(PersonLook, int), Mesh> ragdolls = new();

    /// <summary>Poses a whole body off-scene and bakes its parts into one mesh in the root's frame.</summary>
    internal static Mesh Bake(PersonLook look, string name, Action<Transform> pose)
    {
        var body = Runtime.Current.Scenes.BuildDetached(() => BuildBody(look, name));
        pose(body.Transform);
        Matrix4x4.Invert(body.Transform.WorldMatrix, out var toRoot);
        var parts = new List<(Mesh, Matrix4x4)>();
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            parts.Add((r.Mesh!, r.Transform.WorldMatrix * toRoot));
        return M.Merge(name, parts.ToArray());
    }

    static SceneObject BuildBody(PersonLook look, string name)
    {
        var root = new SceneObject(name);
        root.AddComponent(new PersonFigure { Look = look });
        root.Transform.LocalScale = new Vector3(look.Scale);

        // One palette material for the whole person: every part picks its colour from it.
        var palette = M.MaterialFor(look);

        // Breadth goes on the hips and from there into torso and legs; the neck takes it back out so heads stay round.
        var hips = Part("Hips", root.Transform, new Vector3(0, M.HipJoint, 0), look.Bottom == BottomStyle.Skirt ? M.HipsSkirt : M.HipsTrousers, palette);
        hips.LocalScale = new Vector3(look.Build, 1f, MathUtil.Lerp(1f, look.Build, 0.6f));
        var torso = Part("Torso", hips, new Vector3(0, M.WaistAboveHip, 0), M.Torso(look.Sex, look.Top), palette);
        var neck = Part("Neck", torso, new Vector3(0, M.TorsoLength, 0), M.Neck, palette);
        neck.LocalScale = new Vector3(1f / hips.LocalScale.X, 1f, 1f / hips.LocalScale.Z);
        Part("Head", neck, new Vector3(0, M.NeckLength, 0), M.Head(look.Hair), palette);

        foreach (var (side, x) in new[] { ("L", M.ShoulderX), ("R", -M.ShoulderX) })
        {
            var arm = Part("Arm" + side, torso, new Vector3(x * (look.Sex == Sex.Female ? 0.92f : 1f), M.ShoulderY, 0), M.UpperArm, palette);
            Part("Forearm" + side, arm, new Vector3(0, -M.UpperArmLength, 0), M.ForearmAndHand, palette);
        }
        foreach (var (side, x) in new[] { ("L", M.HipX), ("R", -M.HipX) })
        {
            var thigh = Part("Leg" + side, hips, new Vector3(x, 0, 0), M.Thigh, palette);
            var shin = Part("Shin" + side, thigh, new Vector3(0, -M.ThighLength, 0), M.Shin, palette);
            Part("Foot" + side, shin, new Vector3(0, -M.ShinLength, 0), M.Foot, palette);
        }
        PeopleAnimation.ApplyRestPose(root.Transform);
        return root;
    }

    static Transform Part(string name, Transform parent, Vector3 at, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, MaxDistance = PartDistance });
        return o.Transform;
    }
}

/// <summary>A look's far-form meshes: standing, seated, and eight frames each of the walk and the run.</summary>
sealed class FarPoses
{
    public const int Frames = 8;
    public Mesh Stand = null!, Sit = null!;
    public readonly Mesh[] Walk = new Mesh[Frames], Run = new Mesh[Frames];

    static readonly System.Collections.Concurrent.ConcurrentDictionary<PersonLook, FarPoses> made = new();

    /// <summary>Every pose goes up with the scene: a walker changing frame far away then uploads nothing.</summary>
    public void PreloadInto(RenderWorld world)
    {
        world.Preload(Stand);
        world.Preload(Sit);
        for (int i = 0; i < Frames; i++) { world.Preload(Walk[i]); world.Preload(Run[i]); }
    }

    public static FarPoses For(PersonLook look) => made.GetOrAdd(look, static l =>
    {
        var p = new FarPoses();
        Mesh At(string state, float seconds) =>
            PersonFactory.Bake(l, "far " + state.ToLowerInvariant(), body => PeopleAnimation.ApplyPose(body, PeopleAnimation.ClipOf(state), seconds));
        p.Stand = At(PeopleAnimation.IdleState, 0f);
        p.Sit = At(PeopleAnimation.SitState, 0f);
        var walk = PeopleAnimation.ClipOf(PeopleAnimation.WalkState);
        var run = PeopleAnimation.ClipOf(PeopleAnimation.RunState);
        for (int i = 0; i < Frames; i++)
        {
            p.Walk[i] = At(PeopleAnimation.WalkState, walk.Length * i / Frames);
            p.Run[i] = At(PeopleAnimation.RunState, run.Length * i / Frames);
        }
        return p;
    });
}

/// <summary>Keeps a person's far form in step with its animator: the frame of the walk or run it is in, or standing
/// or seated. Only the far form's mesh changes; near, the parts are drawn.</summary>
public sealed class PersonFarForm : Component, IPrewarm
{
    internal FarPoses Poses = null!;
    internal MeshRenderer Far = null!;
    Animator? anim;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        Prewarm();
    }

    /// <summary>The poses go up with the level, not when a pooled walker of a look not yet seen first comes on.</summary>
    public void Prewarm()
    {
        if (Poses != null) Poses.PreloadInto(Runtime.Render);
    }

    protected override void OnLateUpdate()
    {
        if (anim == null || Far == null) return;
        var state = anim.CurrentStateName;
        Mesh mesh;
        if (state == PeopleAnimation.WalkState) mesh = Poses.Walk[Frame(anim.NormalizedTime)];
        else if (state == PeopleAnimation.RunState) mesh = Poses.Run[Frame(anim.NormalizedTime)];
        else if (state == PeopleAnimation.SitState) mesh = Poses.Sit;
        else mesh = Poses.Stand;
        if (!ReferenceEquals(Far.Mesh, mesh)) Far.Mesh = mesh;
    }

    static int Frame(float normalized)
    {
        float f = normalized - MathF.Floor(normalized);
        return Math.Clamp((int)(f * FarPoses.Frames + 0.5f) % FarPoses.Frames, 0, FarPoses.Frames - 1);
    }
}
