using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// People on foot in one runtime, kept in a <see cref="SpatialGrid{T}"/> so each can ask who is near. A walker tells it
/// where it is every frame and asks <see cref="Steer"/> which way to lean: apart from anyone closer than a body's
/// width and a gap, and, for someone in its way, round them to its own right (two people face to face both lean right
/// and pass). Steering is sideways only and never stops a walker, so nobody can block anybody for good.
/// <para>Allocates nothing once its members have joined: members are kept and reused by id.</para>
/// </summary>
public sealed class Crowd
{
    /// <summary>Half a person's width on the ground.</summary>
    public const float BodyRadius = 0.3f;

    sealed class Member
    {
        public Vector3 Position, Velocity;
        public float Radius, Rank = float.MaxValue;
        public int Id, Cell = -1;
        public bool Used;
    }

    // Room in each bucket for a tight knot of people (a queue at a door, a crowd at a kerb) from the start.
    readonly SpatialGrid<Member> grid = new(2f, 1024, 32);
    readonly List<Member> members;
    readonly Stack<int> free;
    readonly List<Member> near = new(128);

    /// <summary>Room for <paramref name="room"/> members from the start, so people joining and leaving in play (a
    /// pool of walkers coming and going) allocate nothing.</summary>
    public Crowd(int room = 128)
    {
        members = new List<Member>(room);
        free = new Stack<int>(room);
        for (int i = 0; i < room; i++) members.Add(new Member { Id = i });
        for (int i = room - 1; i >= 0; i--) free.Push(i);
        // Grow the grid's own tables to that many once, now.
        Span<int> ids = room <= 256 ? stackalloc int[room] : new int[room];
        for (int i = 0; i < room; i++) ids[i] = grid.Add(members[i], Vector3.Zero);
        for (int i = 0; i < room; i++) grid.Remove(ids[i]);
    }

    /// <summary>Room for <paramref name="n"/> more members than it has room for now: a pool of walkers made while
    /// loading, so the first time that many are on at once, in play, allocates nothing.</summary>
    public void Reserve(int n)
    {
        if (n <= 0) return;
        int total = members.Count + n;
        members.EnsureCapacity(total);
        free.EnsureCapacity(total);
        grid.EnsureRoom(total);
        for (int i = 0; i < n; i++)
        {
            int id = members.Count;
            members.Add(new Member { Id = id });
            free.Push(id);
        }
    }

    /// <summary>Room kept between two bodies, beyond their radii.</summary>
    public float Gap { get; set; } = 0.15f;
    /// <summary>How far ahead a walker looks for someone in its way.</summary>
    public float LookAhead { get; set; } = 3.5f;
    /// <summary>The slowest a walker is made to go by someone just in front: slowed, never stopped.</summary>
    public float SlowestShare { get; set; } = 0.45f;

    public int Count => grid.Count;

    /// <summary>Enters a body of <paramref name="radius"/> at <paramref name="position"/>; the id is for the other calls.</summary>
    public int Join(Vector3 position, float radius = BodyRadius)
    {
        int id;
        if (free.Count > 0) id = free.Pop();
        else
        {
            id = members.Count;
            members.Add(new Member { Id = id });
        }
        var m = members[id];
        m.Position = position;
        m.Velocity = Vector3.Zero;
        m.Radius = radius;
        m.Rank = float.MaxValue;
        m.Used = true;
        m.Cell = grid.Add(m, position);
        return id;
    }

    public void Move(int id, Vector3 position, Vector3 velocity)
    {
        if ((uint)id >= (uint)members.Count || !members[id].Used) return;
        var m = members[id];
        m.Position = position;
        m.Velocity = velocity;
        grid.Move(m.Cell, position);
    }

    public void Leave(int id)
    {
        if ((uint)id >= (uint)members.Count || !members[id].Used) return;
        var m = members[id];
        grid.Remove(m.Cell);
        m.Used = false;
        m.Cell = -1;
        free.Push(id);
    }

    /// <summary>A member's place in a queue (lower goes first); everyone starts last, at <see cref="float.MaxValue"/>.</summary>
    public void SetRank(int id, float rank)
    {
        if ((uint)id < (uint)members.Count && members[id].Used) members[id].Rank = rank;
    }

    /// <summary>
    /// Whether member <paramref name="id"/>, heading along <paramref name="heading"/> (flat, unit), has someone ahead
    /// of it in the queue (a lower rank, or the same and a lower id) within <paramref name="reach"/> and not behind
    /// it: in front, or beside it as two converge on one door. Whoever is first in the queue is never held, so a
    /// queue always moves.
    /// </summary>
    public bool HeldBehind(int id, Vector3 heading, float reach)
    {
        if ((uint)id >= (uint)members.Count || !members[id].Used) return false;
        var self = members[id];
        near.Clear();
        grid.Query(self.Position, reach, near);
        bool held = false;
        for (int i = 0; i < near.Count && !held; i++)
        {
            var o = near[i];
            if (o == self || o.Rank > self.Rank || (o.Rank == self.Rank && o.Id > self.Id)) continue;
            var d = o.Position - self.Position;
            float along = d.X * heading.X + d.Z * heading.Z;
            held = along > -self.Radius && d.X * d.X + d.Z * d.Z <= reach * reach;
        }
        near.Clear();
        return held;
    }

    /// <summary>Whether anyone other than <paramref name="id"/> stands within <paramref name="radius"/> of a point.</summary>
    public bool AnyoneNear(Vector3 point, float radius, int id = -1)
    {
        near.Clear();
        grid.Query(point, radius, near);
        for (int i = 0; i < near.Count; i++) if (near[i].Id != id) { near.Clear(); return true; }
        near.Clear();
        return false;
    }

    /// <summary>
    /// Which way member <paramref name="id"/>, heading along <paramref name="heading"/> (flat, unit) at
    /// <paramref name="speed"/>, should lean: a signed amount along its right (Y × heading), from about -1 to 1, and
    /// the share of its speed to keep.
    /// </summary>
    public float Steer(int id, Vector3 heading, float speed, out float speedShare)
    {
        speedShare = 1f;
        if ((uint)id >= (uint)members.Count || !members[id].Used) return 0f;
        var self = members[id];
        var right = new Vector3(heading.Z, 0f, -heading.X);
        near.Clear();
        grid.Query(self.Position, LookAhead + self.Radius + 1f, near);
        float lean = 0f;
        for (int i = 0; i < near.Count; i++)
        {
            var o = near[i];
            if (o == self) continue;
            var d = o.Position - self.Position;
            d.Y = 0f;
            float dist = d.Length();
            float apart = self.Radius + o.Radius + Gap;
            float along = Vector3.Dot(d, heading), across = Vector3.Dot(d, right);
            if (dist < apart)
            {
                // Too close: apart sideways. Right on top of each other, the lower id goes right.
                float push = (apart - dist) / apart;
                float sideOf = MathF.Abs(across) > 0.02f ? -MathF.Sign(across) : (self.Id < o.Id ? 1f : -1f);
                lean += sideOf * push * 1.5f;
            }
            if (along <= 0f || along > LookAhead || MathF.Abs(across) >= apart) continue;
            // Only someone we are closing on is in the way: not one walking on ahead as fast.
            float closing = speed - Vector3.Dot(o.Velocity, heading);
            if (closing < 0.1f) continue;
            float ahead = 1f - along / LookAhead;
            float overlap = (apart - MathF.Abs(across)) / apart;
            // Keep right, unless they are already on the right: then pass on their left.
            float side = across > 0.05f ? -1f : 1f;
            lean += side * ahead * overlap * 1.2f;
            if (along < apart * 1.6f) speedShare = MathF.Min(speedShare, MathF.Max(SlowestShare, along / (apart * 1.6f)));
        }
        near.Clear();
        return Math.Clamp(lean, -1f, 1f);
    }
}
