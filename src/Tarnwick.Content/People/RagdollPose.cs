using System.Numerics;
using Tarnwick.Engine;
using P = Tarnwick.Content.People.PersonParts;

namespace Tarnwick.Content.People;

/// <summary>Lays a person's parts out as a body fallen on its back: flat on the ground, limbs bent and thrown out.</summary>
static class RagdollPose
{
    /// <summary>Even variants lie as authored, odd ones mirrored; each variant also turns the body a different way.</summary>
    public static void Apply(Transform root, int variant, bool skirt)
    {
        bool mirror = (variant & 1) == 1;
        float yaw = variant * 73f % 360f;
        Vector3 E(float x, float y, float z) => mirror ? new Vector3(x, -y, -z) : new Vector3(x, y, z);
        string S(string left, string right) => mirror ? right : left;

        void Set(string path, Vector3 euler)
        {
            if (root.Find(path) is { } t) t.LocalRotation = MathUtil.FromEulerDegrees(euler);
        }

        var hips = root.Find(P.Hips)!;
        // Flat on the back: the body's long axis along the ground, a little rolled onto one side.
        // A skirt flares wider than trousers, so its wearer lies a little higher.
        hips.LocalPosition = new Vector3(0, skirt ? 0.175f : 0.135f, 0);
        float roll = mirror ? -6f : 6f;
        hips.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, roll * MathUtil.Deg2Rad);

        Set(P.Torso, E(-3, 0, 6));
        // The head rolled to one side, chin a little in, so long hair lies on the ground rather than in it.
        Set(P.Neck, E(12, 15, 0));
        Set(P.Head, E(10, 28, 0));
        // One arm flung up beside the head, the other out at the side and bent back in.
        Set(S(P.ArmL, P.ArmR), E(0, 0, 105));
        Set(S(P.ForearmL, P.ForearmR), E(0, 0, 45));
        Set(S(P.ArmR, P.ArmL), E(-6, 0, -32));
        Set(S(P.ForearmR, P.ForearmL), E(-6, 0, 38));
        // One knee fallen outward with the foot drawn in by the other knee, the other leg straight; feet flopped out.
        Set(S(P.LegL, P.LegR), E(-6, 0, 42));
        Set(S(P.ShinL, P.ShinR), E(4, 0, -78));
        Set(S(P.FootL, P.FootR), E(25, 50, 0));
        Set(S(P.LegR, P.LegL), E(-4, 0, -9));
        Set(S(P.ShinR, P.ShinL), E(2, 0, 4));
        Set(S(P.FootR, P.FootL), E(35, -45, 0));
    }
}
