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
    /// <summary>Jointed parts are drawn to <see cref="NearDistance"/>; beyond it, to <see cref="DrawDistance"/>, one
    /// merged mesh of the standing figure (a walker is a few pixels there, and each part is a draw).</summary>
    public const float NearDistance = 28f, DrawDistance = 70f;
    static readonly Mesh?[] farForms = new Mesh?[64];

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
        var parts = person.GetComponentsInChildren<MeshRenderer>(true);
        var far = new SceneObject("Far", root.Transform);
        // In the person's own palette: the parts' colours come from its texture.
        far.AddComponent(new MeshRenderer { Mesh = FarForm(k, parts), Material = parts[0].Material, MinDistance = NearDistance, MaxDistance = DrawDistance });
        foreach (var r in parts) r.MaxDistance = NearDistance;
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

    /// <summary>The figure as it stands, in one mesh: every part's mesh in the root's frame, with its palette places.</summary>
    static Mesh FarForm(int k, List<MeshRenderer> parts)
    {
        lock (farForms)
        {
            if (farForms[k % farForms.Length] is { } done) return done;
            var b = new MeshBuilder();
            foreach (var r in parts)
            {
                // The jointed parts only: not their one-draw near form nor the baked far poses, which repeat them.
                if (r.Mesh is not { } m || r.Bones != null || r.MinDistance > 0) continue;
                var world = r.Transform.WorldMatrix;
                var tint = r.Material.Color;
                int first = b.VertexCount;
                for (int i = 0; i < m.Positions.Length; i++)
                {
                    var n = i < m.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], world)) : Vector3.UnitY;
                    var c = m.Colors is { } cols && i < cols.Length ? Unpack(cols[i]) : Color.White;
                    var uv = i < m.UVs.Length ? m.UVs[i] : Vector2.Zero;
                    b.AddVertex(Vector3.Transform(m.Positions[i], world), n, uv, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, 1f));
                }
                for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                    b.AddTriangle(first + m.Indices[i], first + m.Indices[i + 1], first + m.Indices[i + 2]);
            }
            return farForms[k % farForms.Length] = b.ToMesh("pedestrian far " + k);
        }
    }

    static Color Unpack(uint rgba) => new((rgba & 0xff) / 255f, ((rgba >> 8) & 0xff) / 255f, ((rgba >> 16) & 0xff) / 255f, (rgba >> 24) / 255f);

    /// <summary>The renderer whose visibility stands for the whole figure's: the near form that draws the parts.</summary>
    static MeshRenderer? TorsoOf(SceneObject person)
    {
        if (person.Transform.Find("Near")?.Owner.GetComponent<MeshRenderer>() is { } near) return near;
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
