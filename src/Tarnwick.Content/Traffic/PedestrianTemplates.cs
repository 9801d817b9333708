using System.Numerics;
using Tarnwick.Content.Audio;
using Tarnwick.Content.People;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Traffic;

/// <summary>Pedestrian templates "Prefabs/Pedestrians/N": one of the cast of people under a root tagged "Pedestrian"
/// with a trigger capsule, the sensor point at chest height, the person's ragdoll and the death cries; and the
/// waypoint template for the authoring tools.</summary>
public static class PedestrianTemplates
{
    public const string Path = "Prefabs/Pedestrians/";
    public const string WaypointPath = Path + "Waypoint";
    public static int Count => PeopleContent.Count;
    public const float DrawDistance = 70f;

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            rt.Resources.RegisterTemplate(Path + k, () => Build(k));
        }
        rt.Resources.RegisterTemplate(WaypointPath, BuildWaypoint);
    }

    public static Template[] Templates()
    {
        var list = new List<Template>();
        for (int i = 0; i < Count; i++)
            if (Resources.Load<Template>(Path + i) is { } t) list.Add(t);
        return list.ToArray();
    }

    static SceneObject Build(int k)
    {
        var root = new SceneObject("Pedestrian " + k) { Tag = "Pedestrian", Layer = Crowds.CrowdLayer };
        // Clear of the pavement, so the volume is not touching the ground in every step.
        root.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.5f, Center = new Vector3(0, 1.0f, 0), IsTrigger = true });
        var person = PersonFactory.Build(PeopleContent.Look(k), "Person");
        person.Transform.SetParent(root.Transform, false);
        // The figure is a pedestrian here, not a passenger.
        person.Tag = "Pedestrian";
        // A walker is a few pixels beyond this; its jointed parts are one draw each.
        foreach (var r in person.GetComponentsInChildren<MeshRenderer>(true)) r.MaxDistance = MathF.Min(r.MaxDistance <= 0 ? DrawDistance : r.MaxDistance, DrawDistance);
        var anim = person.GetComponent<Animator>();
        bool runs = k % 7 == 3;
        float walk = 1.2f + 0.05f * (k % 4), run = 3.2f;
        if (anim != null) anim.Speed = runs ? run / PeopleAnimation.RunSpeed : walk / PeopleAnimation.WalkSpeed;
        var sensor = new SceneObject("Sensor", root.Transform);
        sensor.Transform.LocalPosition = new Vector3(0, 1.0f, 0.32f);
        root.AddComponent(new Pedestrian
        {
            movementType = runs ? Pedestrian.MovementType.RUN : Pedestrian.MovementType.WALK,
            walkSpeed = walk,
            runSpeed = run,
            rotationSpeed = 4f,
            meshRend = TorsoOf(person),
            anim = anim,
            raycastPoint = sensor.Transform,
            sensorLength = 2.5f,
            ragdoll = Resources.Load<Template>(PeopleContent.RagdollPath + k),
            deadSound = SoundBank.Shared.DeadSound,
        });
        return root;
    }

    /// <summary>The renderer whose visibility stands for the whole figure's.</summary>
    static MeshRenderer? TorsoOf(SceneObject person)
    {
        var t = person.Transform.Find("Hips/Torso");
        return t?.Owner.GetComponent<MeshRenderer>() ?? person.GetComponentInChildren<MeshRenderer>(true);
    }

    static SceneObject BuildWaypoint()
    {
        var o = new SceneObject("Waypoint") { Tag = "Waypoint" };
        o.AddComponent(new SphereCollider { Radius = 0.8f, IsTrigger = true, Center = new Vector3(0, 1.0f, 0) });
        o.AddComponent(new Waypoint());
        return o;
    }
}
