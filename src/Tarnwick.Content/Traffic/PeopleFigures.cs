/*
 * Builds box-and-sphere walkers and their fallen bodies in code and offers them as named
 * templates. Register must run before Templates, or any load by these paths, can find them. It
 * hands over factories: Build makes a walker and loads the matching ragdoll by name, while Build
 * and Ragdoll both draw the mesh that Body keeps per person in a shared, locked array.
 */
using System.Numerics;
using Tarnwick.Content.Audio;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Traffic;

/// <summary>Pedestrian templates "Prefabs/Pedestrians/N": a person figure with a "Pedestrian" trigger, the sensor
/// point at chest height, a ragdoll and the death cries; and the waypoint template for the authoring tools.</summary>
public static class PeopleFigures
{
    public const string Path = "Prefabs/Pedestrians/";
    public const string WaypointPath = Path + "Waypoint";
    public const int Count = 6;

    static readonly Color[] Coats =
    [
        new(0.7f, 0.2f, 0.2f), new(0.2f, 0.35f, 0.65f), new(0.25f, 0.5f, 0.3f),
        new(0.8f, 0.65f, 0.2f), new(0.45f, 0.3f, 0.55f), new(0.85f, 0.85f, 0.85f),
    ];
    static readonly Color Skin = new(0.86f, 0.68f, 0.55f), Trousers = new(0.18f, 0.2f, 0.26f);
    static readonly Mesh?[] bodies = new Mesh?[Count];

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < Count; i++)
        {
            // The lambdas would otherwise share the loop variable, and one run after the loop
            // would see i as 6, past the end of bodies.
            int k = i;
            rt.Resources.RegisterTemplate(Path + k, () => Build(k));
            // Build loads this same path for its ragdoll field, so the two strings must change
            // together.
            rt.Resources.RegisterTemplate(Path + "Ragdoll/" + k, () => Ragdoll(k));
        }
        rt.Resources.RegisterTemplate(WaypointPath, BuildWaypoint);
    }

    /// <summary>
    /// A template that does not load is left out, so an index here need not equal the person's
    /// number.
    /// </summary>
    public static Template[] Templates()
    {
        var list = new List<Template>();
        for (int i = 0; i < Count; i++)
            if (Resources.Load<Template>(Path + i) is { } t) list.Add(t);
        return list.ToArray();
    }

    static Mesh Body(int k)
    {
        lock (bodies)
        {
            // Check and build share one lock, so two threads cannot both build the same person.
            if (bodies[k] is { } m) return m;
            var b = new MeshBuilder();
            var coat = Coats[k % Coats.Length];
            // A leg centred at 0.42 and 0.84 tall stands on y 0; the head tops out at 1.6 + 0.15 =
            // 1.75.
            b.AddBox(new Vector3(-0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), Trousers);
            b.AddBox(new Vector3(0.11f, 0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f), Trousers);
            b.AddBox(new Vector3(0, 1.13f, 0), new Vector3(0.46f, 0.6f, 0.26f), coat);
            b.AddBox(new Vector3(-0.29f, 1.1f, 0), new Vector3(0.11f, 0.55f, 0.13f), coat.Scale(0.9f));
            b.AddBox(new Vector3(0.29f, 1.1f, 0), new Vector3(0.11f, 0.55f, 0.13f), coat.Scale(0.9f));
            b.AddSphere(new Vector3(0, 1.6f, 0), 0.15f, 5, 8, Skin);
            return bodies[k] = b.ToMesh("person " + k);
        }
    }

    static SceneObject Build(int k)
    {
        var root = new SceneObject("Pedestrian " + k) { Tag = "Pedestrian" };
        root.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0), IsTrigger = true });
        var body = new SceneObject("Body", root.Transform);
        var rend = body.AddComponent(new MeshRenderer { Mesh = Body(k), Material = new Material(Color.White), MaxDistance = 180f });
        var sensor = new SceneObject("Sensor", root.Transform);
        // 0.32 forward is just beyond the capsule's 0.3 radius, so the point lies outside the
        // walker's own volume.
        sensor.Transform.LocalPosition = new Vector3(0, 1.0f, 0.32f);
        var bank = SoundBank.Shared;
        // With six people only number 4 runs (4 % 5 == 4); walking speeds cycle through 1.25, 1.30
        // and 1.35.
        root.AddComponent(new Pedestrian
        {
            movementType = k % 5 == 4 ? Pedestrian.MovementType.RUN : Pedestrian.MovementType.WALK,
            walkSpeed = 1.25f + 0.05f * (k % 3),
            runSpeed = 2.8f,
            rotationSpeed = 4f,
            meshRend = rend,
            raycastPoint = sensor.Transform,
            sensorLength = 2.5f,
            ragdoll = Resources.Load<Template>(Path + "Ragdoll/" + k),
            deadSound = bank.DeadSound,
        });
        return root;
    }

    static SceneObject Ragdoll(int k)
    {
        var root = new SceneObject("Ragdoll " + k) { Tag = "Ragdoll" };
        var body = new SceneObject("Body", root.Transform);
        // Lying on its back where it fell.
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // Laid flat, the 0.26 deep torso reaches 0.13 below its axis, so a lift of 0.14 keeps its
        // back 0.01 above the ground.
        body.Transform.LocalPosition = new Vector3(0, 0.14f, -0.8f);
        body.AddComponent(new MeshRenderer { Mesh = Body(k), Material = new Material(Color.White), MaxDistance = 180f });
        return root;
    }

    static SceneObject BuildWaypoint()
    {
        var o = new SceneObject("Waypoint") { Tag = "Waypoint" };
        o.AddComponent(new SphereCollider { Radius = 0.9f, IsTrigger = true, Center = new Vector3(0, 0.9f, 0) });
        o.AddComponent(new Waypoint());
        return o;
    }
}
