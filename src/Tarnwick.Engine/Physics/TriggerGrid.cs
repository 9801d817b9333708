using Jitter2.LinearMath;

namespace Tarnwick.Engine;

/// <summary>
/// Broad phase for trigger volumes: each trigger's bounds are entered in the cells of a uniform ground grid
/// (hashed into a fixed bucket table), so a moving body is tested only against the triggers whose cells it
/// touches. Volumes wider than <see cref="MaxSpan"/> cells on a side are kept in a short list tested always.
/// </summary>
internal sealed class TriggerGrid
{
    const float Cell = 16f;
    const int MaxSpan = 12;
    // Room in every bucket from the start: moving triggers (walkers' sensors, cars) pass through buckets all the
    // time, and one reaching a never-used or full bucket would allocate its array in the middle of play. A city
    // cell holds a dozen or so waypoint volumes of its pavements; the room on top is for the walkers passing
    // through. A bucket still grows past this, once, where more crowd together.
    const int BucketRoom = 32;
    readonly List<ColliderRec>[] buckets;
    readonly int mask;
    readonly List<ColliderRec> wide = new();
    int stamp;

    public TriggerGrid(int bucketCount = 4096)
    {
        buckets = new List<ColliderRec>[bucketCount];
        for (int i = 0; i < bucketCount; i++) buckets[i] = new List<ColliderRec>(BucketRoom);
        mask = bucketCount - 1;
    }

    static int CellOf(float v) => (int)MathF.Floor(v / Cell);
    int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & mask;

    public void Insert(ColliderRec r)
    {
        ref readonly var b = ref r.Box;
        int x0 = CellOf(b.Min.X), x1 = CellOf(b.Max.X), z0 = CellOf(b.Min.Z), z1 = CellOf(b.Max.Z);
        r.GridX0 = x0; r.GridX1 = x1; r.GridZ0 = z0; r.GridZ1 = z1;
        r.InGrid = true;
        if (x1 - x0 >= MaxSpan || z1 - z0 >= MaxSpan || !float.IsFinite(b.Min.X + b.Max.X + b.Min.Z + b.Max.Z))
        {
            r.Wide = true;
            wide.Add(r);
            return;
        }
        r.Wide = false;
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                var list = buckets[Bucket(cx, cz)];
                // Two cells of one volume may share a bucket; enter it once.
                if (list.Count == 0 || list[^1] != r) list.Add(r);
            }
    }

    public void Remove(ColliderRec r)
    {
        if (!r.InGrid) return;
        r.InGrid = false;
        if (r.Wide) { wide.Remove(r); return; }
        for (int cx = r.GridX0; cx <= r.GridX1; cx++)
            for (int cz = r.GridZ0; cz <= r.GridZ1; cz++)
                buckets[Bucket(cx, cz)].Remove(r);
    }

    /// <summary>After a trigger's bounds changed: moves it only if it now covers other cells.</summary>
    public void Update(ColliderRec r)
    {
        ref readonly var b = ref r.Box;
        if (r.InGrid && !r.Wide && CellOf(b.Min.X) == r.GridX0 && CellOf(b.Max.X) == r.GridX1
            && CellOf(b.Min.Z) == r.GridZ0 && CellOf(b.Max.Z) == r.GridZ1) return;
        Remove(r);
        Insert(r);
    }

    /// <summary>The triggers whose cells meet <paramref name="box"/>'s, each once, into <paramref name="into"/>.</summary>
    public void Query(in JBoundingBox box, List<ColliderRec> into)
    {
        int s = ++stamp;
        for (int i = 0; i < wide.Count; i++) { wide[i].QueryStamp = s; into.Add(wide[i]); }
        int x0 = CellOf(box.Min.X), x1 = CellOf(box.Max.X), z0 = CellOf(box.Min.Z), z1 = CellOf(box.Max.Z);
        if (!float.IsFinite(box.Min.X + box.Max.X + box.Min.Z + box.Max.Z)) return;
        // A box wider than the table would visit every bucket more than once; once is enough.
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > buckets.Length)
        {
            for (int k = 0; k < buckets.Length; k++) Collect(buckets[k], s, into);
            return;
        }
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
                Collect(buckets[Bucket(cx, cz)], s, into);
    }

    static void Collect(List<ColliderRec> list, int s, List<ColliderRec> into)
    {
        for (int k = 0; k < list.Count; k++)
        {
            var r = list[k];
            if (r.QueryStamp == s) continue;
            r.QueryStamp = s;
            into.Add(r);
        }
    }
}
