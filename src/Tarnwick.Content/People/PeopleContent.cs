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

        // Front row standing, second walking and running across, third seated on a bench, last lying dead.
        for (int i = 0; i < Count; i++)
        {
            float x = (i - (Count - 1) / 2f) * 0.9f;
            var template = rt.Resources.Load<Template>(PersonPath + i)!;
            var stand = template.Instantiate(new Vector3(x, 0, 3f), Quaternion.Identity);
            _ = stand;
            var walker = template.Instantiate(new Vector3(x, 0, 0f), Quaternion.Identity);
            var a = walker.GetComponent<Animator>()!;
            if (i % 4 == 3) a.SetInteger(PeopleAnimation.MoveStateParam, 2);
            else a.SetInteger(PeopleAnimation.SpeedParam, 1);
            var sitter = template.Instantiate(new Vector3(x, 0, -3f), Quaternion.Identity);
            sitter.GetComponent<Animator>()!.SetTrigger(PeopleAnimation.SitTrigger);
            rt.Resources.Load<Template>(RagdollPath + i)!.Instantiate(new Vector3(x * 1.6f, 0, -6.5f - (i % 2) * 1.6f), Quaternion.Identity);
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
        var eye = new Vector3(4.5f, 3.4f, 10.5f);
        var look = new Vector3(0, 0.6f, -1.5f);
        if (System.Environment.GetEnvironmentVariable("PEOPLE_CAM") is { } pc)
        {
            var v = pc.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            eye = new Vector3(v[0], v[1], v[2]); look = new Vector3(v[3], v[4], v[5]);
        }
        cam.Transform.Position = eye;
        cam.Transform.Rotation = MathUtil.LookRotation(look - eye, Vector3.UnitY);
        yield return 1f;
    }

    static void Solid(string name, MeshBuilder b, Color c)
    {
        var o = new SceneObject(name);
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), Material = new Material(c), Static = true });
    }
}
