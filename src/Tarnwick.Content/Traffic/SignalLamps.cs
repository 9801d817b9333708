using System.Numerics;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Services;

namespace Tarnwick.Content.Traffic;

/// <summary>The red, amber and green lamps of one signal head, lit as the junction's lights say.</summary>
public sealed class SignalLamps : Component
{
    public TrafficSystem? Traffic;
    public int Junction;
    public bool EastWest;
    /// <summary>The head's face: one mesh of three lamps, swapped as the light changes.</summary>
    public MeshRenderer? Face;
    LightState shown = (LightState)255;

    static readonly Color[] LitColours = [new(1f, 0.15f, 0.1f), new(1f, 0.7f, 0.1f), new(0.2f, 1f, 0.35f)];
    static readonly Color[] DimColours = [new(0.22f, 0.05f, 0.04f), new(0.22f, 0.16f, 0.04f), new(0.05f, 0.18f, 0.08f)];
    // Red, amber and green lit, each with the other two dim; in the head's frame, facing +Z.
    static readonly Lazy<Mesh[]> faces = new(() =>
    {
        var m = new Mesh[3];
        for (int on = 0; on < 3; on++)
        {
            var b = new MeshBuilder();
            for (int i = 0; i < 3; i++)
            {
                float y = 0.3f - i * 0.3f;
                var c = i == on ? LitColours[i] : DimColours[i];
                b.AddQuad(new(-0.1f, y - 0.1f, 0), new(0.1f, y - 0.1f, 0), new(0.1f, y + 0.1f, 0), new(-0.1f, y + 0.1f, 0), c, Vector2.Zero, Vector2.One);
            }
            m[on] = b.ToMesh(on == 0 ? "signal red" : on == 1 ? "signal amber" : "signal green");
        }
        return m;
    });
    static readonly Material lampMaterial = new(Color.White) { Unlit = true, Name = "signal lamps" };

    public LightState Shown => shown;

    internal static void Build(Transform parent, SignalHead head, TrafficSystem traffic, int junction)
    {
        var obj = new SceneObject($"Signal {head.Col},{head.Row} {head.Arm}", parent);
        obj.Transform.SetPositionAndRotation(head.Lamps[1], MathUtil.LookRotation(head.Facing, Vector3.UnitY));
        var face = obj.AddComponent(new MeshRenderer { Mesh = faces.Value[2], Material = lampMaterial, MaxDistance = 160f });
        obj.AddComponent(new SignalLamps { Traffic = traffic, Junction = junction, EastWest = head.Arm.IsHorizontal(), Face = face });
    }

    protected override void OnUpdate()
    {
        if (Traffic == null || Face == null) return;
        var s = Traffic.LightAt(Junction, EastWest);
        if (s == shown) return;
        shown = s;
        Face.Mesh = faces.Value[s == LightState.Red ? 0 : s == LightState.Amber ? 1 : 2];
    }
}
