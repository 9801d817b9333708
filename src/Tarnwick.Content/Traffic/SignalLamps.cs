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
    public MeshRenderer[] Lamps = [];
    LightState shown = (LightState)255;

    static readonly Color[] LitColours = [new(1f, 0.15f, 0.1f), new(1f, 0.7f, 0.1f), new(0.2f, 1f, 0.35f)];
    static readonly Color[] DimColours = [new(0.3f, 0.06f, 0.05f), new(0.3f, 0.22f, 0.05f), new(0.06f, 0.25f, 0.1f)];
    static Material[]? lit, dim;
    static Mesh? lampMesh;

    public LightState Shown => shown;

    internal static void Build(Transform parent, SignalHead head, TrafficSystem traffic, int junction)
    {
        lit ??= LitColours.Select(c => new Material(c) { Unlit = true, Name = "signal lit" }).ToArray();
        dim ??= DimColours.Select(c => new Material(c) { Name = "signal dim" }).ToArray();
        lampMesh ??= Primitives.Quad;
        var obj = new SceneObject($"Signal {head.Col},{head.Row} {head.Arm}", parent);
        var lamps = new MeshRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var l = new SceneObject(i == 0 ? "Red" : i == 1 ? "Amber" : "Green", obj.Transform);
            // The quad faces +Z: turn it to face out of the head.
            l.Transform.SetPositionAndRotation(head.Lamps[i], MathUtil.LookRotation(head.Facing, Vector3.UnitY));
            l.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            lamps[i] = l.AddComponent(new MeshRenderer { Mesh = lampMesh, Material = dim[i], MaxDistance = 160f });
        }
        obj.AddComponent(new SignalLamps { Traffic = traffic, Junction = junction, EastWest = head.Arm.IsHorizontal(), Lamps = lamps });
    }

    protected override void OnUpdate()
    {
        if (Traffic == null) return;
        var s = Traffic.LightAt(Junction, EastWest);
        if (s == shown) return;
        shown = s;
        int on = s == LightState.Red ? 0 : s == LightState.Amber ? 1 : 2;
        for (int i = 0; i < Lamps.Length; i++) Lamps[i].Material = i == on ? lit![i] : dim![i];
    }
}
