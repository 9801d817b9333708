using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// A uniform grid on the ground plane (X and Z) for "what is near this point". Items are kept by id in hashed
/// buckets of a fixed count, made once with room for a few each, so moving items round the world allocates nothing
/// (a bucket grows only where more than that gather). Bucket collisions only add candidates; queries test the real
/// positions.
/// </summary>
public sealed class SpatialGrid<T> where T : class
{
    struct Entry { public T? Item; public Vector3 Position; public int Bucket; public bool Used; }

    readonly float cell;
    readonly List<int>[] buckets;
    readonly int mask;
    Entry[] entries;
    readonly Stack<int> free = new(16);
    int count;

    /// <param name="room">Items it holds before it must grow: as many as may be in it at once keeps play at 0 B.</param>
    public SpatialGrid(float cellSize, int bucketCountPowerOfTwo = 1024, int bucketRoom = 16, int room = 16)
    {
        entries = new Entry[Math.Max(1, room)];
        if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize));
        if (bucketCountPowerOfTwo <= 0 || (bucketCountPowerOfTwo & (bucketCountPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(bucketCountPowerOfTwo), "must be a power of two");
        cell = cellSize;
        mask = bucketCountPowerOfTwo - 1;
        buckets = new List<int>[bucketCountPowerOfTwo];
        // Room from the start: a walker stepping into a never-used bucket would otherwise allocate mid-play, and
        // walkers waiting at a crossing put a dozen in one cell.
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>(Math.Max(0, bucketRoom));
    }

    public int Count => count;
    public float CellSize => cell;

    /// <summary>Room for <paramref name="n"/> items in all, so adding up to that many allocates nothing.</summary>
    public void EnsureRoom(int n)
    {
        if (entries.Length < n) Array.Resize(ref entries, Math.Max(n, entries.Length * 2));
        free.EnsureCapacity(n);
    }

    int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;
    int CellOf(float v) => (int)MathF.Floor(v / cell);

    /// <summary>Adds an item; returns its id for <see cref="Move"/> and <see cref="Remove"/>.</summary>
    public int Add(T item, Vector3 position)
    {
        int id;
        if (free.Count > 0) id = free.Pop();
        else
        {
            id = count + free.Count;
            if (id >= entries.Length) Array.Resize(ref entries, entries.Length * 2);
        }
        int b = Bucket(CellOf(position.X), CellOf(position.Z));
        entries[id] = new Entry { Item = item, Position = position, Bucket = b, Used = true };
        buckets[b].Add(id);
        count++;
        return id;
    }

    public void Move(int id, Vector3 position)
    {
        ref var e = ref entries[id];
        if (!e.Used) return;
        e.Position = position;
        int b = Bucket(CellOf(position.X), CellOf(position.Z));
        if (b == e.Bucket) return;
        buckets[e.Bucket].Remove(id);
        buckets[b].Add(id);
        e.Bucket = b;
    }

    public void Remove(int id)
    {
        if ((uint)id >= entries.Length) return;
        ref var e = ref entries[id];
        if (!e.Used) return;
        buckets[e.Bucket].Remove(id);
        e = default;
        free.Push(id);
        count--;
    }

    public Vector3 PositionOf(int id) => entries[id].Position;

    /// <summary>Appends every item within <paramref name="radius"/> of <paramref name="centre"/> (ground distance) to
    /// <paramref name="into"/>; returns how many were added.</summary>
    public int Query(Vector3 centre, float radius, List<T> into)
    {
        int added = 0;
        float r2 = radius * radius;
        int x0 = CellOf(centre.X - radius), x1 = CellOf(centre.X + radius);
        int z0 = CellOf(centre.Z - radius), z1 = CellOf(centre.Z + radius);
        // A query wider than the bucket table would visit buckets twice: scan everything once instead.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > buckets.Length)
        {
            for (int id = 0; id < entries.Length; id++)
                if (entries[id].Used && Near(entries[id].Position, centre, r2)) { into.Add(entries[id].Item!); added++; }
            return added;
        }
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                var list = buckets[Bucket(cx, cz)];
                for (int k = 0; k < list.Count; k++)
                {
                    ref var e = ref entries[list[k]];
                    // Another cell hashed to the same bucket: its item is counted when that cell comes up, if near.
                    if (CellOf(e.Position.X) != cx || CellOf(e.Position.Z) != cz) continue;
                    if (Near(e.Position, centre, r2)) { into.Add(e.Item!); added++; }
                }
            }
        return added;
    }

    static bool Near(Vector3 a, Vector3 b, float r2)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz <= r2;
    }
}
