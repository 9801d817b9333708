using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Services;

// Following the bus: its speed, heading and rate of turn, and its footprints over the next moments.
public sealed partial class TrafficSystem
{
    Vector3 lastFocus;
    bool focusSeen;
    /// <summary>How far along its heading the bus will be in <see cref="FocusLead"/> seconds at its present speed.</summary>
    float focusReach;
    /// <summary>Seconds of the bus's way ahead that cars keep clear of, so they stop before a junction the bus is
    /// about to cross rather than in the middle of it.</summary>
    public float FocusLead = 2.4f;
    // Where the bus will be over the next FocusLead seconds, following its present speed and rate of turn: a turning
    // bus sweeps across lanes that a box stretched straight ahead of it misses.
    const int Ghosts = 5;
    readonly Vector3[] ghostAt = new Vector3[Ghosts];
    readonly Vector3[] ghostFwd = new Vector3[Ghosts];
    float lastYaw, yawRate;
    /// <summary>How fast the bus is backing, m/s.</summary>
    float focusBack;

    void TrackFocus(float dt)
    {
        if (!Focus.IsAlive()) { focusSeen = false; focusReach = 0; yawRate = 0; focusBack = 0; focusSpeed = 0; return; }
        var p = Focus!.Position;
        // The bus has just come into the city (it is placed where it starts): no car may stand where it stands.
        if (!focusSeen)
        {
            var bf = Focus.Forward;
            float len = MathF.Sqrt(bf.X * bf.X + bf.Z * bf.Z);
            if (len > 1e-3f)
                for (int i = activeCars.Count - 1; i >= 0; i--)
                {
                    var c = activeCars[i];
                    float dx = c.Position.X - p.X, dz = c.Position.Z - p.Z;
                    float along = (dx * bf.X + dz * bf.Z) / len, across = (dx * bf.Z - dz * bf.X) / len;
                    if (MathF.Abs(along) < FocusHalfSize.Y + c.Length / 2 + 1f && MathF.Abs(across) < FocusHalfSize.X + c.Width / 2 + 0.5f) Recycle(c);
                }
        }
        var f = Focus.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        float ahead = 0f;
        focusSpeed = focusSeen && dt > 0 ? Vector3.Distance(p, lastFocus) / dt : 0f;
        if (focusSeen && dt > 0)
        {
            float along = Vector3.Dot(p - lastFocus, f) / dt;
            ahead = Math.Clamp(along, 0f, 20f);
            focusBack = Math.Clamp(-along, 0f, 20f);
            focusReach = ahead * FocusLead;
            float turn = yaw - lastYaw;
            if (turn > MathF.PI) turn -= MathF.Tau; else if (turn < -MathF.PI) turn += MathF.Tau;
            yawRate += (Math.Clamp(turn / dt, -1.5f, 1.5f) - yawRate) * 0.2f;
        }
        lastFocus = p;
        lastYaw = yaw;
        focusSeen = true;
        // Integrate the turn in small steps; each ghost is the bus's footprint at one moment ahead.
        var at = new Vector3(p.X, 0, p.Z);
        float h = yaw, step = FocusLead / (Ghosts - 1) / 4f;
        for (int k = 0; k < Ghosts; k++)
        {
            ghostAt[k] = at;
            ghostFwd[k] = new Vector3(MathF.Sin(h), 0, MathF.Cos(h));
            for (int n = 0; n < 4; n++)
            {
                at += new Vector3(MathF.Sin(h), 0, MathF.Cos(h)) * (ahead * step);
                h += yawRate * step;
            }
        }
    }
}
