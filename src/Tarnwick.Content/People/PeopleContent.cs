using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.People;

/// <summary>
/// The fixed cast of people as templates: "Prefabs/People/N" (standing, animated) and "Prefabs/People/Ragdoll/N"
/// (the same person dead), N from 0 to <see cref="Count"/> - 1; even N are men, odd N women.
/// </summary>
public static class PeopleContent
{
    public const string PersonPath = "Prefabs/People/";
    public const string RagdollPath = "Prefabs/People/Ragdoll/";
    public const int Count = 16;

    /// <summary>The look of cast member <paramref name="index"/>.</summary>
    public static PersonLook Look(int index) =>
        PersonLook.FromSeed(1000 + index, index % 2 == 0 ? Sex.Male : Sex.Female);

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            rt.Resources.RegisterTemplate(PersonPath + index, () => PersonFactory.Build(Look(index), "Person" + index));
            rt.Resources.RegisterTemplate(RagdollPath + index, () => PersonFactory.BuildRagdoll(Look(index), index));
        }
        rt.Scenes.Register(GameContent.PeopleScene, "People", BuildScene);
    }

    // ----- a scene to look at them -----

    static IEnumerable<float> BuildScene(Scene scene)
    {
        var rt = Runtime.Current;
        var env = rt.Render.Environment;
        env.Fog = false;
        var sun = new SceneObject("Sun");
        sun.AddComponent(new Light { Color = new Color(0.9f, 0.87f, 0.82f) });
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.4f, -1f, -0.7f), Vector3.UnitY);

        var ground = new MeshBuilder();
        ground.AddBox(new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 30), Color.White);
        Solid("Ground", ground, Color.Hex("#a9a59c"));

        // A loop of pavement round the square for the walkers, with a spur to a step where people get in and out.
        var walks = new WalkGraph();
        var ring = new[] { new Vector3(-8, 0, 6), new Vector3(8, 0, 6), new Vector3(8, 0, -9), new Vector3(-8, 0, -9) };
        int first = walks.AddNode(ring[0]), prev = first;
        for (int i = 1; i <= ring.Length * 4; i++)
        {
            var a = ring[(i - 1) / 4 % ring.Length];
            var b = ring[((i - 1) / 4 + 1) % ring.Length];
            int n = i == ring.Length * 4 ? first : walks.AddNode(Vector3.Lerp(a, b, (i % 4 == 0 ? 4 : i % 4) / 4f));
            walks.Connect(prev, n);
            prev = n;
        }
        rt.Navigation.Graph = walks;

        for (int i = 0; i < Count; i++)
        {
            float x = (i - (Count - 1) / 2f) * 0.9f;
            var template = rt.Resources.Load<Template>(PersonPath + i)!;
            // Front row standing, then a row getting in and out by turns, a bench of sitters, the dead at the back.
            template.Instantiate(new Vector3(x, 0, 3f), Quaternion.Identity);
            var stepper = template.Instantiate(new Vector3(x, 0, 0f), Quaternion.Identity);
            stepper.AddComponent(new ShowcaseStepper { Offset = i * 0.37f, Right = i % 2 == 0 });
            var sitter = template.Instantiate(new Vector3(x, 0, -3f), Quaternion.Identity);
            sitter.GetComponent<Animator>()!.SetTrigger(PeopleAnimation.SitTrigger);
            rt.Resources.Load<Template>(RagdollPath + i)!.Instantiate(new Vector3(x * 1.6f, 0, -6.5f - (i % 2) * 1.6f), Quaternion.Identity);
            // Walkers and runners round the loop.
            var walker = template.Instantiate(ring[i % 4] + new Vector3(0, 0, 0), Quaternion.Identity);
            walker.AddComponent(new NavAgent { Speed = i % 4 == 3 ? 3.2f : 1.3f + 0.05f * i });
            walker.AddComponent(new ShowcaseWalker { Corners = ring, Leg = (i + 1) % 4, Run = i % 4 == 3 });
        }
        var bench = new MeshBuilder();
        float seat = PeopleAnimation.SitSeatHeight;
        bench.AddBox(new Vector3(0, seat / 2, -3.1f), new Vector3(Count * 0.9f, seat, 0.4f), Color.White);
        bench.AddBox(new Vector3(0, seat + 0.3f, -3.38f), new Vector3(Count * 0.9f, 0.6f, 0.08f), Color.White);
        Solid("Bench", bench, Color.Hex("#3d6fa8"));
        yield return 0.5f;

        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Near = 0.1f;
        camera.Background = new Color(0.62f, 0.74f, 0.86f);
        // Round the square slowly, so a run of screenshots sees everyone from every side.
        var orbit = cam.AddComponent<Demo.DemoOrbit>();
        orbit.Centre = new Vector3(0, 0.9f, -1.5f);
        orbit.Radius = 13f;
        orbit.Height = 3.2f;
        orbit.DegreesPerSecond = 5f;
        yield return 1f;
    }

    static void Solid(string name, MeshBuilder b, Color c)
    {
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), Material = new Material(c), Static = true });
    }
}

/// <summary>Walks its person round a loop of corners with its agent, its stride matched to its speed and height.</summary>
public sealed class ShowcaseWalker : Component
{
    public Vector3[] Corners = [];
    public int Leg;
    public bool Run;
    NavAgent? agent;
    Animator? anim;

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        anim = GetComponent<Animator>();
        if (agent == null || anim == null || Corners.Length == 0) { Enabled = false; return; }
        agent.Arrived += Next;
        agent.SetDestination(Corners[Leg % Corners.Length]);
        anim.SetInteger(PeopleAnimation.MoveStateParam, Run ? 2 : 1);
        float scale = Transform.LocalScale.Y;
        anim.Speed = agent.Speed / ((Run ? PeopleAnimation.RunSpeed : PeopleAnimation.WalkSpeed) * scale);
    }

    void Next(NavAgent a)
    {
        Leg = (Leg + 1) % Corners.Length;
        a.SetDestination(Corners[Leg]);
    }
}

/// <summary>Steps its person up and back down again and again, turning it with a tween between the steps.</summary>
public sealed class ShowcaseStepper : Component
{
    public float Offset;
    public bool Right;
    float clock;
    int phase;

    protected override void OnUpdate()
    {
        clock += Time.DeltaTime;
        if (clock < Offset + 2.4f) return;
        clock = Offset;
        var anim = GetComponent<Animator>();
        if (anim == null) return;
        anim.SetBool(PeopleAnimation.IsRightParam, Right);
        anim.SetTrigger(phase % 2 == 0 ? PeopleAnimation.EnterVehicleTrigger : PeopleAnimation.ExitVehicleTrigger);
        Tween.Rotate(Transform, new Vector3(0, phase % 2 == 0 ? 30f : 0f, 0), 0.5f);
        phase++;
    }
}
