/*
 * Turns a BusDesign into the meshes, sign texture and mounting points from which BusFactory
 * assembles a bus. For looks the design up in a locked cache and runs Build on a miss. Build first
 * works out the window panes, then hands a Shell its cut lines and a Paint callback, builds the
 * walls, and lets the helper methods add fittings to the same mesh builders. Panes, heights and
 * breaks must be in place before the shell is built, because Paint reads them. Lamp positions are
 * computed in both FrontFittings and Lights and have to agree.
 */
using System.Numerics;
using Tarnwick.Engine;
using static Tarnwick.Content.Buses.Geometry;

namespace Tarnwick.Content.Buses;

/// <summary>A door leaf: where its hinge edge sits, which way it slides open, and its mesh.</summary>
sealed record LeafPart(string Name, bool Right, Vector3 Hinge, float SlideZ, Mesh Mesh);

/// <summary>Meshes and fittings of one bus design, built once and shared by every copy.</summary>
sealed class BusModel
{
    public required Mesh Body { get; init; }
    public required Mesh Sign { get; init; }
    /// <summary>Windscreen, windows and their sheen facing out: drawn after the body, to be seen through.</summary>
    public required Mesh Glass { get; init; }
    /// <summary>The same glass facing in, and the body's lining (walls, floor, ceiling) that shows through it:
    /// drawn only when the glass is seen through.</summary>
    public required Mesh GlassInside { get; init; }
    public required Mesh Inside { get; init; }
    /// <summary>
    /// Shared by the front sign, the side sign and the route number at the back, which are all
    /// quads in the Sign mesh with their own UV ranges.
    /// </summary>
    public required Texture2D SignTexture { get; init; }
    /// <summary>
    /// Modelled with the decorated face towards +X; the right wheel is the same model turned half
    /// round. BusFactory picks between them by the sign of the wheel's X.
    /// </summary>
    public required Mesh WheelLeft { get; init; }
    public required Mesh WheelRight { get; init; }
    public required Mesh WiperArm { get; init; }
    public required Mesh Lamps { get; init; }
    public required Mesh Glow { get; init; }
    public required Mesh LightPool { get; init; }
    public required Mesh HighBeam { get; init; }
    public required Mesh TailGlow { get; init; }
    public required LeafPart[] Leaves { get; init; }
    /// <summary>Wiper pivots on the windscreen and the plane's tilt (degrees back from vertical).</summary>
    public required Vector3[] WiperPivots { get; init; }
    public float WindscreenTilt { get; init; }
    public float WiperLength { get; init; }
    /// <summary>
    /// Wheel centres in axle order, front first, the right wheel (-X) before the left: axle i has
    /// entries 2i and 2i + 1. BusFactory keeps this order in the rig's wheel list.
    /// </summary>
    public required Vector3[] Wheels { get; init; }
    /// <summary>
    /// Height of the saloon floor above the ground; BusFactory places the passenger anchor and the
    /// walking paths on it.
    /// </summary>
    public float FloorY { get; init; }
    /// <summary>Height of the front face at the windscreen bottom, so fittings can sit on it.</summary>
    public required Func<float, float> FrontZ { get; init; }

    /// <summary>
    /// BusDesign is a record, so keys compare by property values, but its arrays compare by
    /// reference: a second design typed out with the same numbers gets an entry of its own.
    /// Changing an element inside a design's array does not cause a rebuild.
    /// </summary>
    static readonly Dictionary<BusDesign, BusModel> cache = new();

    /// <summary>
    /// The lock is held through Build, so two threads asking for the same design get one model; a
    /// request for another design waits meanwhile. If Build throws, nothing is stored and the next
    /// call tries again.
    /// </summary>
    public static BusModel For(BusDesign d)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(d, out var m)) cache[d] = m = Build(d);
            return m;
        }
    }

    static Color Hex(string h) => Color.Hex(h);

    /// <summary>
    /// The order matters in the first half: panes, then the shell's settings, then shell.Build. The
    /// fittings that follow are separate geometry laid on or into the finished walls.
    /// </summary>
    static BusModel Build(BusDesign d)
    {
        float hw = d.HalfWidth, hl = d.HalfLength, cab = d.CabFront;
        // Zero up to the windscreen's bottom edge, then growing in proportion to height. On the
        // Tarnwick Coach (0.2 per metre) the windscreen's top edge at 3.12 is 1.87 m above its
        // bottom edge and so sits 0.374 m further back.
        Func<float, float> lean = y => MathF.Max(0f, y - d.Windscreen.Bottom) * d.FrontLean;
        // Takes a height and returns the Z of the cab's front face there. Fittings call it instead
        // of using CabFront, so they stay on the surface of a leaning front.
        float FrontZ(float y) => cab - lean(y);
        // A high body gets a raised floor, a low one a floor just above its bottom edge: the coach
        // has 0.4 + 0.5 = 0.9, the City Hopper 0.32 + 0.06 = 0.38. DoorWells chooses the number of
        // steps from this difference.
        float floor = d.Bottom + (d.Bottom > 0.38f ? 0.5f : 0.06f);

        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        var glassInside = new MeshBuilder();
        var inside = new MeshBuilder();
        // Keyed by side and by index into Bands, with entries for glass bands alone. Paint indexes
        // it directly, so it must do so only after checking that the band is glass.
        var glassPanes = new Dictionary<(bool Right, int Band), List<(float A, float B)>>();
        for (int bi = 0; bi < d.Bands.Length; bi++)
            if (d.Bands[bi].Kind == Band.Glass)
                foreach (bool right in new[] { true, false }) glassPanes[(right, bi)] = Panes(d, bi, right ? d.RightDoors : d.LeftDoors);

        // ----- the shell -----
        var shell = new Shell
        {
            HalfWidth = hw, ZBack = -hl, ZFront = cab, Corner = d.Corner,
            Bottom = d.Bottom, WallTop = d.WallTop, RoofTop = d.RoofTop, RoofRound = d.RoofRound,
            Lean = lean, RoofColor = d.RoofColor,
            SideBottom = z => ArchBottom(d, z),
        };
        // Paint judges a strip by its middle height, so the heights where its answer changes are
        // registered here. A strip straddling such a height would get a single answer for both
        // parts.
        foreach (var (top, _) in d.Bands) shell.Heights.Add(top);
        shell.Heights.AddRange([d.Windscreen.Bottom, d.Windscreen.Top, d.Sign.Bottom, d.Sign.Top, d.RearWindow.Bottom, d.RearWindow.Top, d.BumperTop,
            d.RearWindow.Bottom - RearFrame, d.RearWindow.Top + RearFrame]);
        // The break list has no side, so a door on the left also cuts the right wall. Paint tests
        // the doors per side, and the extra cut there leaves the colour unchanged.
        foreach (var door in d.RightDoors.Concat(d.LeftDoors)) { shell.SideBreaks.Add(door.Z0); shell.SideBreaks.Add(door.Z1); shell.Heights.Add(door.Top); }
        foreach (var panes in glassPanes.Values) foreach (var (a, b) in panes) { shell.SideBreaks.Add(a); shell.SideBreaks.Add(b); }
        // Eleven breaks per axle at equal angles, which crowds them towards the arch ends where
        // the curve is steepest. For the City Hopper's front axle (3.3, arch radius 0.6) they run
        // 2.7, 2.729 and so on to 3.9. Arches steps through the same angles, so the wheel house
        // meets the edge of the cut-out.
        foreach (float za in d.Axles)
            for (int i = 0; i <= 10; i++) shell.SideBreaks.Add(za - d.ArchRadius * MathF.Cos(i * MathF.PI / 10));
        float aPillar = 0.1f, signHalf = hw - 0.3f;
        // Cuts across the front and back, mirrored about the centre line. With a half width of
        // 1.275 the windscreen ends at 1.175, the sign at 0.975, the rear glass at 1.055 and its
        // rubber frame at 1.125. Paint repeats these limits, so a change here needs the same
        // change there.
        shell.EndBreaks.AddRange([-hw + aPillar, hw - aPillar, -signHalf, signHalf, -hw + 0.22f, hw - 0.22f, -hw + 0.22f - RearFrame, hw - 0.22f + RearFrame]);
        (Color, Color) Solid(Color c) => (c, c);
        // Links Paint to IsGlass: Paint clears it on entry and GlassIn sets it. IsGlass therefore
        // speaks of the latest Paint call and has to be read before the next one.
        bool painted = false;
        // Glass darkens downwards like a reflected sky; the shade depends on height within the whole pane.
        (Color, Color) GlassIn(float y0, float y1, float lo, float hi)
        {
            painted = true;
            // The position is measured in the whole pane lo..hi, so strips cut from one pane join
            // without a jump in shade. Squaring keeps the lower part dark: halfway up, t is 0.5
            // and the colour has gone just a quarter of the way to GlassTop. The 0.01 floor avoids
            // dividing by zero for a pane without height.
            float t0 = Math.Clamp((y0 - lo) / MathF.Max(0.01f, hi - lo), 0, 1), t1 = Math.Clamp((y1 - lo) / MathF.Max(0.01f, hi - lo), 0, 1);
            return (Color.Lerp(d.GlassBottom, d.GlassTop, t0 * t0), Color.Lerp(d.GlassBottom, d.GlassTop, t1 * t1));
        }
        shell.Glass = glass;
        shell.GlassInside = glassInside;
        shell.IsGlass = () => painted;
        shell.Inside = inside;
        shell.Lining = Hex("#8d9196");
        shell.InnerFloor = floor;
        // Answers with the colours at y0 and y1, or null where a door leaves an opening. On the
        // sides s is a Z position, on the front and back an X position. The first matching test
        // wins, so the special areas are tested before the plain bands.
        shell.Paint = (side, s, y0, y1) =>
        {
            painted = false;
            float ym = (y0 + y1) / 2;
            int bi = BandIndex(d, ym);
            var band = d.Bands[bi].Kind;
            float bandLo = bi == 0 ? d.Bottom : d.Bands[bi - 1].Top, bandHi = d.Bands[bi].Top;
            (Color, Color) Glass() => GlassIn(y0, y1, bandLo, bandHi);
            switch (side)
            {
                case Side.Right:
                case Side.Left:
                    // Doors come before bands because an opening runs through skirt, stripe and
                    // glass alike. Wall above the door's top falls through to the band colours.
                    foreach (var door in side == Side.Right ? d.RightDoors : d.LeftDoors)
                        if (s > door.Z0 && s < door.Z1 && ym < door.Top) return null;
                    if (band == Band.Glass)
                    {
                        var panes = glassPanes[(side == Side.Right, bi)];
                        if (panes.Any(p => s > p.A && s < p.B)) return Glass();
                        // Between two panes is a pillar; past the last pane, the frame runs on.
                        bool between = panes.Any(p => p.B <= s) && panes.Any(p => p.A >= s);
                        // The wall above a door also counts as a pillar when panes lie both behind
                        // and ahead of it. On the School Runner this is what makes pillars yellow
                        // while the ends of the window row stay in the dark frame colour.
                        return Solid(between ? d.PillarColor ?? d.Frame : d.Frame);
                    }
                    return Solid(d.ColorOf(band));
                case Side.Front:
                    // Bumper, windscreen and sign take precedence over the bands, which fill what
                    // is left. A glass band outside those areas becomes a front window: the Double
                    // Decker's band from 2.58 to 3.86 lies above its sign (top 2.5) and so glazes
                    // the upper deck.
                    if (ym < d.BumperTop) return Solid(d.Trim);
                    if (ym > d.Windscreen.Bottom && ym < d.Windscreen.Top) return MathF.Abs(s) < hw - aPillar ? GlassIn(y0, y1, d.Windscreen.Bottom, d.Windscreen.Top) : Solid(d.Frame);
                    if (ym > d.Sign.Bottom && ym < d.Sign.Top) return MathF.Abs(s) < signHalf ? Solid(Hex("#0b0c0d")) : Solid(d.Frame);
                    if (band == Band.Glass) return MathF.Abs(s) < hw - aPillar ? Glass() : Solid(d.Frame);
                    return Solid(d.ColorOf(band));
                case Side.Back:
                    if (ym < d.BumperTop) return Solid(d.Trim);
                    // The window has to be tested before its rubber frame, since the frame's
                    // limits on the next line enclose the glass as well.
                    if (ym > d.RearWindow.Bottom && ym < d.RearWindow.Top && MathF.Abs(s) < hw - 0.22f) return GlassIn(y0, y1, d.RearWindow.Bottom, d.RearWindow.Top);
                    if (ym > d.RearWindow.Bottom - RearFrame && ym < d.RearWindow.Top + RearFrame && MathF.Abs(s) < hw - 0.22f + RearFrame) return Solid(d.Frame);
                    // The back has one window of its own, so glass bands are painted over here.
                    // The Double Decker's lower glass band turns cream at the back, from
                    // UpperColor.
                    return Solid(band == Band.Glass ? d.UpperColor ?? d.Paint : d.ColorOf(band));
                default:
                    // For the remaining sides no door or pane is looked up: the bumper trim
                    // carries on round, and a glass band continues as dark frame.
                    if (ym < d.BumperTop) return Solid(d.Trim);
                    return Solid(band == Band.Glass ? d.Frame : d.ColorOf(band));
            }
        };
        // The callbacks read the local variables of this method while the walls are generated, so
        // those must have their final values by now.
        shell.Build(body);

        if (d.Bonnet.Length > 0) Bonnet(body, d);
        Arches(body, d);
        DoorWells(body, d, floor);
        Decals(body, d);
        // Goes into the glass builder, not the body, so the sheen is drawn with the window glass
        // and its material.
        Glints(glass, d, glassPanes);
        FrontFittings(body, d, FrontZ);
        RearFittings(body, d);
        Mirrors(body, d, FrontZ);
        RoofFittings(body, d);

        // ----- lights, sign, wheels, doors, wipers -----
        var lamps = new MeshBuilder();
        var glow = new MeshBuilder();
        var pool = new MeshBuilder();
        var beam = new MeshBuilder();
        var tail = new MeshBuilder();
        Lights(d, FrontZ, lamps, glow, pool, beam, tail);

        var signTex = SignFont.Render(d.SignText, d.SignColor, 34);
        var sign = new MeshBuilder();
        {
            float y0 = d.Sign.Bottom + 0.03f, y1 = d.Sign.Top - 0.03f;
            // 12 mm in front of the face, so that the sign does not share a plane with the wall
            // behind it. Each edge gets its own Z to follow the lean.
            float z0 = FrontZ(y0) + 0.012f, z1 = FrontZ(y1) + 0.012f;
            float sx = signHalf - 0.04f;
            // At right angles to the sloping sign. An upright front gives (0, 0, 1); on the coach
            // the sign rises 0.16 and recedes 0.032, which tilts the normal slightly upwards.
            var n = Vector3.Normalize(new Vector3(0, z0 - z1, y1 - y0));
            // Seen from the front, the viewer's left is the bus's right (-x): the text starts there.
            QuadUV(sign, new(-sx, y0, z0), new(sx, y0, z0), new(sx, y1, z1), new(-sx, y1, z1), n, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
            // A short side sign by the front door, facing the kerb.
            if (d.RightDoors.Length > 0)
            {
                // The sign starts 15 cm behind the door and runs 1.3 m to the rear, up to 0.2 m
                // high but kept 4 cm below the wall top; with 12 cm or less it is left out. From
                // the kerb the bus's front is to the viewer's right, so u grows towards the front.
                var door = d.RightDoors[0];
                float zA = door.Z0 - 0.15f, zB = zA - 1.3f, ys0 = door.Top - 0.02f, ys1 = MathF.Min(d.WallTop - 0.04f, ys0 + 0.2f);
                if (ys1 - ys0 > 0.12f)
                    QuadUV(sign, new(-hw - 0.012f, ys0, zA), new(-hw - 0.012f, ys0, zB), new(-hw - 0.012f, ys1, zB), new(-hw - 0.012f, ys1, zA), -Vector3.UnitX,
                        new(0.98f, 1), new(0.02f, 1), new(0.02f, 0), new(0.98f, 0));
            }
            // Route number above the rear window: the first word of the sign, cut from the same texture.
            float room = d.WallTop - 0.03f - (d.RearWindow.Top + RearFrame + 0.03f);
            // Room is what remains between the window's rubber frame and the wall top, less 3 cm
            // at each end. The coach has 3.39 - 3.2 = 0.19 and gets a number; the City Hopper has
            // 2.82 - 2.7 = 0.12 and does not.
            if (d.Bonnet.Length == 0 && room > 0.16f)
            {
                var (u0, u1, cols) = SignFont.FirstWord(d.SignText, signTex);
                float h = MathF.Min(room, 0.3f), rb = d.RearWindow.Top + RearFrame + 0.03f + (room - h) / 2;
                // Each texture column is a ninth of the height wide, so the number keeps its
                // proportions whatever room there is: 18 columns at a height of 0.19 come out 0.38
                // wide.
                float w = h * cols / 9f, zr = -hl - 0.012f;
                // Seen from behind, +X is on the viewer's left, so the text starts there, opposite
                // to the front sign.
                QuadUV(sign, new(w / 2, rb, zr), new(-w / 2, rb, zr), new(-w / 2, rb + h, zr), new(w / 2, rb + h, zr), -Vector3.UnitZ,
                    new(u0, 1), new(u1, 1), new(u1, 0), new(u0, 0));
            }
        }

        var wheels = new List<Vector3>();
        foreach (float za in d.Axles)
        {
            // The centre is one wheel radius up, which puts the bottom of the tyre on the ground
            // at Y = 0.
            wheels.Add(new Vector3(-d.WheelX, d.WheelRadius, za));
            wheels.Add(new Vector3(d.WheelX, d.WheelRadius, za));
        }

        var leaves = new List<LeafPart>();
        for (int side = 0; side < 2; side++)
        {
            bool right = side == 0;
            var doors = right ? d.RightDoors : d.LeftDoors;
            for (int i = 0; i < doors.Length; i++)
            {
                var door = doors[i];
                // Two leaves share an opening, each half its length less 1 cm. The City Hopper's
                // front door, 4.1 to 5.3, gives w = 0.6, leaves 0.59 long and 2.55 - 0.32 - 0.04 =
                // 2.19 high.
                float w = (door.Z1 - door.Z0) / 2, h = door.Top - d.Bottom - 0.04f;
                float x = right ? -hw + 0.015f : hw - 0.015f;
                var mesh = Leaf(d, w - 0.01f, h);
                string p = (right ? "R" : "L") + i;
                // Leaf a covers the rear half and slides backwards, leaf b the front half and
                // slides forwards. In the City Hopper example they start at 4.1 and 4.7 and move
                // by -0.56 and +0.56. BusFactory names the scene objects after these parts.
                leaves.Add(new LeafPart(p + "a", right, new Vector3(x, d.Bottom + 0.02f, door.Z0), -(w - 0.04f), mesh));
                leaves.Add(new LeafPart(p + "b", right, new Vector3(x, d.Bottom + 0.02f, door.Z0 + w), w - 0.04f, mesh));
            }
        }

        // Wipers park along the bottom of the windscreen and sweep its lower half.
        float wy = d.Windscreen.Bottom + 0.08f;
        float wz = FrontZ(wy) + 0.03f;
        // FrontLean is metres back per metre of height, the tangent of the tilt: 0.2 gives about
        // 11.3 degrees. BusFactory turns the wipers by it so that they lie along the glass.
        float tilt = MathF.Atan(d.FrontLean) * MathUtil.Rad2Deg;
        // 62 percent of the windscreen's height, at most 1 m: 1.55 * 0.62 = 0.96 on the City
        // Hopper, while the coach's 1.16 is cut to 1.
        float wlen = MathF.Min(1.0f, (d.Windscreen.Top - d.Windscreen.Bottom) * 0.62f);
        var pivots = new[] { new Vector3(-hw * 0.5f + 0.15f, wy, wz), new Vector3(hw * 0.18f, wy, wz) };
        var wiper = new MeshBuilder();
        Box(wiper, new(-0.02f, 0, -0.015f), new(0.02f, wlen * 0.35f, 0.015f), Hex("#202226"));
        Box(wiper, new(-0.012f, wlen * 0.3f, -0.01f), new(0.012f, wlen, 0.01f), Hex("#202226"));
        Box(wiper, new(-0.025f, wlen * 0.12f, 0.006f), new(0.025f, wlen * 0.98f, 0.024f), Hex("#111214"));
        var cap = new MeshBuilder();
        cap.AddCylinder(Vector3.Zero, 0.045f, 0.05f, 8, Hex("#2a2c30"), Matrix4x4.CreateRotationX(MathF.PI / 2));
        wiper.Append(cap, Matrix4x4.Identity);

        return new BusModel
        {
            Body = body.ToMesh("bus:" + d.Name),
            Glass = glass.ToMesh("glass:" + d.Name),
            GlassInside = glassInside.ToMesh("glass inside:" + d.Name),
            Inside = inside.ToMesh("inside:" + d.Name),
            Sign = sign.ToMesh("sign:" + d.Name),
            SignTexture = signTex,
            WheelLeft = Wheel(d, false),
            WheelRight = Wheel(d, true),
            WiperArm = wiper.ToMesh("wiper"),
            Lamps = lamps.ToMesh("lamps"),
            Glow = glow.ToMesh("glow"),
            LightPool = pool.ToMesh("light pool"),
            HighBeam = beam.ToMesh("high beam"),
            TailGlow = tail.ToMesh("tail glow"),
            Leaves = leaves.ToArray(),
            WiperPivots = pivots,
            WindscreenTilt = tilt,
            WiperLength = wlen,
            Wheels = wheels.ToArray(),
            FloorY = floor,
            FrontZ = FrontZ,
        };
    }

    /// <summary>Black rubber round the rear window.</summary>
    const float RearFrame = 0.07f;

    /// <summary>
    /// Needs Bands sorted bottom up, as the first band whose top lies above y wins. A height
    /// exactly on a boundary belongs to the upper band, and one above the last top still gets the
    /// last band. In the City Hopper, 1.05 gives 1 (stripe) and 1.12 gives 2 (glass).
    /// </summary>
    static int BandIndex(BusDesign d, float y)
    {
        for (int i = 0; i < d.Bands.Length; i++) if (y < d.Bands[i].Top) return i;
        return d.Bands.Length - 1;
    }

    /// <summary>Window panes of a glass band along one side, between the doors that reach into it.</summary>
    static List<(float, float)> Panes(BusDesign d, int band, DoorSpan[] doors)
    {
        float bandBottom = band == 0 ? d.Bottom : d.Bands[band - 1].Top;
        // A door blocks the band if it reaches more than 5 cm into it, and it takes 6 cm extra at
        // each side for its surround. The Double Decker's doors (top 2.1) interrupt the lower
        // windows but not the upper ones, which start at 2.58. Sorting is needed for the sweep
        // below.
        var blocks = doors.Where(x => x.Top > bandBottom + 0.05f)
            .Select(x => (A: x.Z0 - 0.06f, B: x.Z1 + 0.06f)).OrderBy(x => x.A).ToList();
        // The front limit is measured from the cab, not from the nose, so a bonnet gets no side
        // windows.
        float start = -d.HalfLength + d.WindowInset.Rear, end = d.CabFront - d.Corner - d.WindowInset.Front;
        var runs = new List<(float A, float B)>();
        float cur = start;
        // Sweeps from rear to front and collects the free runs; cur is the end of what has been
        // handled, and Max keeps it from moving back when doors overlap. The City Hopper's right
        // side spans -5.5 to 5.43 with blocks -0.36..0.96 and 4.04..5.36, which leaves runs of
        // 5.14, 3.08 and 0.07 m.
        foreach (var (a, b) in blocks)
        {
            if (a > cur) runs.Add((cur, MathF.Min(a, end)));
            cur = MathF.Max(cur, b);
        }
        if (end > cur) runs.Add((cur, end));
        var panes = new List<(float, float)>();
        foreach (var (a, b) in runs)
        {
            float len = b - a;
            // Too short for a window; such a run stays frame. This drops the 0.07 m left ahead of
            // the City Hopper's front door.
            if (len < 0.35f) continue;
            // Pane is a wish, not a fixed size: the nearest whole number of panes is chosen and
            // stretched to fill the run, with a pillar at both ends as well as between. A run of
            // 5.14 with Pane 1.7 gives n = 3 and p = (5.14 - 4 * 0.1) / 3 = 1.58.
            int n = Math.Max(1, (int)MathF.Round(len / d.Pane));
            float p = (len - (n + 1) * d.Pillar) / n;
            for (int i = 0; i < n; i++)
            {
                float z0 = a + d.Pillar + i * (p + d.Pillar);
                panes.Add((z0, z0 + p));
            }
        }
        return panes;
    }

    /// <summary>
    /// Lower edge of the wall at z: the body bottom, or the arch circle where a wheel is near. The
    /// circle is centred on the wheel's centre, so the City Hopper's arch peaks at 0.5 + 0.6 = 1.1.
    /// Shell, wheel houses, bonnet and decals share this curve and so agree on the edge.
    /// </summary>
    static float ArchBottom(BusDesign d, float z)
    {
        float y = d.Bottom;
        foreach (float za in d.Axles)
        {
            float dz = z - za, r = d.ArchRadius;
            // The arch's own end points stay at the body bottom, so the cut starts with a clean flare.
            if (MathF.Abs(dz) < r - 1e-3f) y = MathF.Max(y, d.WheelRadius + MathF.Sqrt(r * r - dz * dz));
        }
        return y;
    }

    /// <summary>Dark wheel houses behind the arch cut-outs.</summary>
    static void Arches(MeshBuilder b, BusDesign d)
    {
        var dark = Hex("#141517");
        float depth = 0.46f;
        foreach (float za in d.Axles)
            for (int s = -1; s <= 1; s += 2)
            {
                float xo = s * d.HalfWidth, xi = s * (d.HalfWidth - depth);
                // Must equal the number of arch steps registered as side breaks in Build;
                // otherwise the edges of wheel house and wall follow different polylines.
                const int n = 10;
                var inner = new List<Vector3>();
                for (int i = 0; i <= n; i++)
                {
                    float a0 = i * MathF.PI / n, a1 = (i + 1) * MathF.PI / n;
                    float z0 = za - d.ArchRadius * MathF.Cos(a0), z1 = za - d.ArchRadius * MathF.Cos(a1);
                    float y0 = ArchBottom(d, z0), y1 = ArchBottom(d, z1);
                    inner.Add(new Vector3(xi, y0, z0));
                    // The last round only adds the end point of the inner outline. Its a1, z1 and
                    // y1 already lie past the arch and must not be used for a quad.
                    if (i == n) break;
                    var mid = new Vector3(0, (y0 + y1) / 2, (z0 + z1) / 2);
                    // Points from the arch towards the wheel centre, because the surface is seen
                    // from inside the hollow.
                    var nrm = Vector3.Normalize(new Vector3(0, d.WheelRadius - mid.Y, za - mid.Z));
                    Quad(b, new(xo, y0, z0), new(xo, y1, z1), new(xi, y1, z1), new(xi, y0, z0), nrm, dark);
                }
                inner.Insert(0, new Vector3(xi, d.Bottom, za - d.ArchRadius));
                inner.Add(new Vector3(xi, d.Bottom, za + d.ArchRadius));
                // Closes the hollow on the side of the bus's middle, facing outwards.
                Polygon(b, inner, new Vector3(s, 0, 0), Hex("#1e2023"));
            }
    }

    /// <summary>Recessed stairwells behind the door openings, with grab poles.</summary>
    static void DoorWells(MeshBuilder b, BusDesign d, float floor)
    {
        var jamb = Hex("#33363b");
        var inside = Hex("#7d848c");
        var step = Hex("#2b2d31");
        var pole = Hex("#f2c230");
        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1 : 1;
            foreach (var door in side == 0 ? d.RightDoors : d.LeftDoors)
            {
                float xo = s * d.HalfWidth, xi = s * (d.HalfWidth - 0.7f);
                float y0 = d.Bottom, y1 = door.Top;
                var n = new Vector3(s, 0, 0);
                Quad(b, new(xi, y0, door.Z0), new(xi, y0, door.Z1), new(xi, y1, door.Z1), new(xi, y1, door.Z0), n, inside, inside, Hex("#a7adb3"), Hex("#a7adb3"));
                Quad(b, new(xo, y0, door.Z0), new(xi, y0, door.Z0), new(xi, y1, door.Z0), new(xo, y1, door.Z0), Vector3.UnitZ, jamb);
                Quad(b, new(xo, y0, door.Z1), new(xi, y0, door.Z1), new(xi, y1, door.Z1), new(xo, y1, door.Z1), -Vector3.UnitZ, jamb);
                Quad(b, new(xo, y1, door.Z0), new(xi, y1, door.Z0), new(xi, y1, door.Z1), new(xo, y1, door.Z1), -Vector3.UnitY, jamb);
                // Steps up to the floor, then the floor itself.
                int steps = floor - d.Bottom > 0.3f ? 3 : 1;
                // Each step is a block from its own front edge to the back wall, so later ones
                // stand higher and start further in. The coach rises 0.5 in three steps, with tops
                // at 0.567, 0.733 and 0.9; a low floor 0.06 above the bottom needs one.
                for (int k = 0; k < steps; k++)
                {
                    float t0 = (float)k / steps, t1 = (float)(k + 1) / steps;
                    float yy = d.Bottom + (floor - d.Bottom) * t1;
                    float xa = xo - s * 0.7f * t0;
                    // Min and Max put the corners in ascending order on both sides of the bus,
                    // since s reverses the direction from outside to inside.
                    Box(b, new(MathF.Min(xa, xi), d.Bottom - 0.05f, door.Z0), new(MathF.Max(xa, xi), yy, door.Z1), step);
                    Box(b, new(MathF.Min(xa, xa - s * 0.05f), yy - 0.01f, door.Z0), new(MathF.Max(xa, xa - s * 0.05f), yy + 0.005f, door.Z1), pole);
                }
                foreach (float z in new[] { door.Z0 + 0.12f, door.Z1 - 0.12f })
                    Box(b, new(xo - s * 0.28f - 0.02f, floor, z - 0.02f), new(xo - s * 0.28f + 0.02f, y1, z + 0.02f), pole);
            }
        }
    }

    /// <summary>A faint diagonal sheen across each side window, so the glass reads as glass and not as paint.</summary>
    static void Glints(MeshBuilder b, BusDesign d, Dictionary<(bool Right, int Band), List<(float A, float B)>> panes)
    {
        foreach (var ((right, bi), list) in panes)
        {
            float lo = bi == 0 ? d.Bottom : d.Bands[bi - 1].Top, hi = d.Bands[bi].Top;
            // 4 mm outside the wall keeps the sheen clear of the glass; decals sit further out, at
            // 8 mm.
            float s = right ? -1 : 1, x = s * (d.HalfWidth + 0.004f);
            var n = new Vector3(s, 0, 0);
            float h = hi - lo;
            foreach (var (a, bb) in list)
            {
                float w = bb - a;
                if (w < 0.5f) continue;
                // Leaning forward on both sides, as if lit from the same sky.
                float z0 = a + w * 0.25f, lean = h * 0.45f, width = MathF.Min(0.22f, w * 0.12f);
                var top = Color.Lerp(d.GlassTop, Color.White, 0.22f);
                var bottom = Color.Lerp(d.GlassBottom, d.GlassTop, 0.55f);
                // The upper corners are held 2 cm inside the pane, so the slant never runs onto a
                // pillar. On the School Runner's panes of about 0.65 m both upper corners reach
                // that limit and the sheen ends in a point.
                Quad(b, new(x, lo + 0.05f, z0), new(x, lo + 0.05f, z0 + width), new(x, hi - 0.05f, MathF.Min(bb - 0.02f, z0 + width + lean)), new(x, hi - 0.05f, MathF.Min(bb - 0.02f, z0 + lean)), n,
                    bottom, bottom, top, top);
            }
        }
    }

    /// <summary>
    /// The same outline is used on both sides, but cut by each side's own doors. Points beyond the
    /// straight part of the wall are moved to its end: the coach's -6.8 becomes -6.5, where its 0.3
    /// corner begins.
    /// </summary>
    static void Decals(MeshBuilder b, BusDesign d)
    {
        foreach (var decal in d.Decals)
            for (int s = -1; s <= 1; s += 2)
            {
                float x = s * (d.HalfWidth + 0.008f);
                // Clip the decal to the body: nothing over door openings or past the ends.
                var pts = decal.Outline.Select(p => new Vector3(x, p.Y, Math.Clamp(p.Z, -d.HalfLength + d.Corner, d.CabFront - d.Corner))).ToList();
                var doors = s < 0 ? d.RightDoors : d.LeftDoors;
                ClipAgainstDoors(b, pts, doors, new Vector3(s, 0, 0), decal.Color, d);
            }
    }

    /// <summary>
    /// Works on Z alone: a door removes its whole length from the decal at whatever height. It
    /// starts from one unlimited run and lets each door split or shorten the runs it touches.
    /// </summary>
    static void ClipAgainstDoors(MeshBuilder b, List<Vector3> poly, DoorSpan[] doors, Vector3 n, Color c, BusDesign d)
    {
        // Split the decal into the runs between doors (and wheel arches) by clipping on z.
        var cuts = new List<(float A, float B)> { (float.NegativeInfinity, float.PositiveInfinity) };
        foreach (var door in doors)
        {
            var next = new List<(float, float)>();
            foreach (var (a, bb) in cuts)
            {
                // A run the door does not touch is kept. Otherwise the parts behind and ahead of
                // the door survive, and a run wholly covered vanishes. The coach's right door
                // turns the unlimited run into one up to 5.05 and one from 6.1.
                if (door.Z1 <= a || door.Z0 >= bb) { next.Add((a, bb)); continue; }
                if (door.Z0 > a) next.Add((a, door.Z0));
                if (door.Z1 < bb) next.Add((door.Z1, bb));
            }
            cuts = next;
        }
        foreach (var (a, bb) in cuts)
        {
            var clipped = ClipZ(ClipZ(poly, a, true), bb, false);
            // Fewer than three points enclose no area; this happens when the decal lies wholly
            // outside the run.
            if (clipped.Count < 3) continue;
            // Keep decals off the wheel arches: lift points that would sit in an arch.
            for (int i = 0; i < clipped.Count; i++)
            {
                float lo = ArchBottom(d, clipped[i].Z);
                // Writes into the caller's list when no door cut the decal, because ClipZ returns
                // its input for an unlimited side. That does no harm as there is then a single
                // run; with a door, each run has at least one finite limit and a list of its own.
                if (clipped[i].Y < lo) clipped[i] = clipped[i] with { Y = lo };
            }
            Polygon(b, clipped, n, c);
        }
    }

    /// <summary>
    /// Cuts a polygon with the plane Z = limit and keeps one side, walking the edges with the last
    /// joined to the first. Points on the limit count as inside. The corner order is preserved, and
    /// the outline is expected to be convex.
    /// </summary>
    static List<Vector3> ClipZ(List<Vector3> poly, float limit, bool keepAbove)
    {
        if (float.IsInfinity(limit)) return poly;
        var outp = new List<Vector3>();
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            bool pin = keepAbove ? p.Z >= limit : p.Z <= limit;
            bool qin = keepAbove ? q.Z >= limit : q.Z <= limit;
            if (pin) outp.Add(p);
            if (pin != qin)
            {
                // The two ends lie on different sides of the limit, so their Z differs and the
                // divisor is not zero. For an edge from 4 to 6 and a limit of 5.05, t is 0.525,
                // and Y is interpolated with it.
                float t = (limit - p.Z) / (q.Z - p.Z);
                outp.Add(Vector3.Lerp(p, q, t));
            }
        }
        return outp;
    }

    /// <summary>
    /// A second, narrower shell that starts 0.2 m behind the cab front, so that it overlaps the cab
    /// and leaves no gap. It needs the arch breaks again because the School Runner's front axle, at
    /// 4.05, is ahead of the cab front at 3.8.
    /// </summary>
    static void Bonnet(MeshBuilder b, BusDesign d)
    {
        float hwB = d.HalfWidth * 0.86f;
        var bonnet = new Shell
        {
            HalfWidth = hwB, ZBack = d.CabFront - 0.2f, ZFront = d.HalfLength, Corner = 0.16f,
            Bottom = d.Bottom + 0.05f, WallTop = d.Bonnet.Height - 0.12f, RoofTop = d.Bonnet.Height, RoofRound = 0.18f,
            RoofColor = d.Paint, SideBottom = z => ArchBottom(d, z),
            Paint = (side, s, y0, y1) => ((y0 + y1) / 2 < d.BumperTop ? (d.Trim, d.Trim) : (d.Paint, d.Paint)),
        };
        bonnet.Heights.Add(d.BumperTop);
        foreach (float za in d.Axles)
            for (int i = 0; i <= 10; i++) bonnet.SideBreaks.Add(za - d.ArchRadius * MathF.Cos(i * MathF.PI / 10));
        bonnet.Build(b);
        // Grille with chrome surround, and a wide black bumper.
        float zf = d.HalfLength + 0.01f;
        Box(b, new(-0.55f, d.BumperTop + 0.1f, zf - 0.02f), new(0.55f, d.Bonnet.Height - 0.2f, zf + 0.02f), Hex("#c8ccd0"));
        for (int i = 0; i < 6; i++)
        {
            // Spreads six bars evenly within the chrome surround. On the School Runner the
            // surround spans 0.82 to 1.3 and the bars start at 0.88, 0.952 and so on to 1.24.
            float y = d.BumperTop + 0.16f + i * (d.Bonnet.Height - 0.42f - d.BumperTop) / 5f;
            Box(b, new(-0.5f, y, zf + 0.01f), new(0.5f, y + 0.05f, zf + 0.035f), Hex("#16181a"));
        }
        Box(b, new(-d.HalfWidth - 0.02f, d.Bottom + 0.05f, d.HalfLength - 0.05f), new(d.HalfWidth + 0.02f, d.BumperTop, d.HalfLength + 0.16f), Hex("#1a1b1d"));
    }

    static void FrontFittings(MeshBuilder b, BusDesign d, Func<float, float> frontZ)
    {
        float hw = d.HalfWidth;
        bool bonnet = d.Bonnet.Length > 0;
        // Face on which the low fittings sit: the upright nose of the bonnet, or the cab front
        // with its lean, plus 12 mm of clearance.
        float zAt(float y) => (bonnet ? d.HalfLength : frontZ(y)) + 0.012f;
        // Bumper: a proud bar across the front.
        if (!bonnet)
        {
            Box(b, new(-hw + 0.05f, d.Bottom + 0.04f, d.CabFront - 0.1f), new(hw - 0.05f, d.BumperTop - 0.04f, d.CabFront + 0.07f), Hex("#222427"));
            // Number plate and maker's badge.
            Box(b, new(-0.26f, d.Bottom + 0.14f, d.CabFront + 0.06f), new(0.26f, d.Bottom + 0.26f, d.CabFront + 0.085f), Hex("#f4f1e4"));
            Box(b, new(-0.12f, d.BumperTop + 0.18f, zAt(d.BumperTop + 0.2f) - 0.01f), new(0.12f, d.BumperTop + 0.24f, zAt(d.BumperTop + 0.2f) + 0.01f), Hex("#c9ced3"));
        }
        else Box(b, new(-0.26f, d.Bottom + 0.16f, d.HalfLength + 0.15f), new(0.26f, d.Bottom + 0.28f, d.HalfLength + 0.175f), Hex("#f4f1e4"));

        // Light clusters in the lower corners: dark housing, two lamps and an indicator.
        float ly = bonnet ? d.Bonnet.Height - 0.42f : d.BumperTop + 0.06f;
        // The lamp height and the formulas for xOut and cx are repeated in Lights, which lays the
        // lit faces over these lamps; change both together.
        for (int s = -1; s <= 1; s += 2)
        {
            float xOut = s * (bonnet ? hw * 0.86f - 0.1f : hw - 0.14f), xIn = s * (bonnet ? 0.62f : hw - 0.68f);
            float z = zAt(ly + 0.12f);
            Box(b, new(MathF.Min(xOut, xIn), ly, z - 0.02f), new(MathF.Max(xOut, xIn), ly + 0.24f, z + 0.015f), Hex("#1d2024"));
            for (int k = 0; k < 2; k++)
            {
                float cx = xOut - s * (0.12f + k * 0.18f);
                Box(b, new(cx - 0.07f, ly + 0.05f, z), new(cx + 0.07f, ly + 0.19f, z + 0.03f), Hex("#dfe6ea"));
            }
            float ix = xIn + s * 0.09f;
            Box(b, new(ix - 0.06f, ly + 0.06f, z), new(ix + 0.06f, ly + 0.18f, z + 0.028f), Hex("#f39a1e"));
        }
        // Two streaks of sky across the windscreen.
        {
            float y0 = d.Windscreen.Bottom + 0.12f, y1 = d.Windscreen.Top - 0.08f;
            var lo = Color.Lerp(d.GlassBottom, d.GlassTop, 0.5f);
            var hi = Color.Lerp(d.GlassTop, Color.White, 0.2f);
            foreach (var (x, w) in new[] { (-hw + 0.55f, 0.18f), (-hw + 0.85f, 0.07f) })
            {
                // Uses frontZ rather than zAt, as the windscreen stays on the cab even when there
                // is a bonnet. The upper edge is shifted by 35 percent of the height for the
                // slant.
                float slant = (y1 - y0) * 0.35f;
                Quad(b, new(x, y0, frontZ(y0) + 0.006f), new(x + w, y0, frontZ(y0) + 0.006f), new(x + w + slant, y1, frontZ(y1) + 0.006f), new(x + slant, y1, frontZ(y1) + 0.006f),
                    Vector3.Normalize(new Vector3(0, d.FrontLean, 1)), lo, lo, hi, hi);
            }
        }
        if (d.Roof.HasFlag(RoofKit.WarningLamps))
        {
            // Folded stop sign on the driver's side, under the first window.
            var c = new Vector3(hw + 0.03f, d.Bands[0].Top - 0.3f, d.CabFront - 0.75f);
            Box(b, new(hw, c.Y - 0.04f, c.Z + 0.2f), new(hw + 0.03f, c.Y + 0.04f, c.Z + 0.32f), Hex("#1c1c1c"));
            // White octagon first, then a smaller red one 4 mm further out, which leaves a white
            // rim.
            foreach (var (r, col, dx) in new[] { (0.25f, Hex("#f4f4f2"), 0f), (0.215f, Hex("#c8102e"), 0.004f) })
            {
                var oct = new List<Vector3>();
                for (int i = 0; i < 8; i++)
                {
                    // The half step puts flat edges, not corners, at top and bottom.
                    float a = (i + 0.5f) * MathF.Tau / 8;
                    oct.Add(new Vector3(c.X + dx, c.Y + MathF.Sin(a) * r, c.Z + MathF.Cos(a) * r));
                }
                Polygon(b, oct, Vector3.UnitX, col);
            }
            float y = d.Sign.Top + 0.03f;
            for (int k = 0; k < 4; k++)
            {
                float x = (k - 1.5f) * 0.55f;
                float z = frontZ(y) + 0.01f;
                var lamp = k is 0 or 3 ? Hex("#d81e1e") : Hex("#f39a1e");
                Box(b, new(x - 0.09f, y, z - 0.02f), new(x + 0.09f, y + 0.1f, z + 0.04f), lamp);
            }
        }
    }

    /// <summary>
    /// The grille test compares the whole Roof value: batteries as the sole fitting suppress the
    /// slats, while batteries combined with another flag would keep them.
    /// </summary>
    static void RearFittings(MeshBuilder b, BusDesign d)
    {
        float hw = d.HalfWidth, zb = -d.HalfLength;
        Box(b, new(-hw + 0.05f, d.Bottom + 0.04f, zb - 0.07f), new(hw - 0.05f, d.BumperTop - 0.04f, zb + 0.1f), Hex("#222427"));
        Box(b, new(-0.26f, d.BumperTop + 0.06f, zb - 0.025f), new(0.26f, d.BumperTop + 0.18f, zb), Hex("#f4d23c"));
        // Engine grille slats.
        if (d.Roof != RoofKit.Batteries)
            for (int i = 0; i < 5; i++)
            {
                float y = d.BumperTop + 0.3f + i * 0.09f;
                Box(b, new(-0.75f, y, zb - 0.02f), new(0.75f, y + 0.04f, zb), Hex("#15171a"));
            }
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (hw - 0.13f);
            Box(b, new(x - 0.09f, d.BumperTop + 0.1f, zb - 0.03f), new(x + 0.09f, d.BumperTop + 0.75f, zb), Hex("#c81d25"));
            Box(b, new(x - 0.09f, d.BumperTop + 0.78f, zb - 0.03f), new(x + 0.09f, d.BumperTop + 0.92f, zb), Hex("#f39a1e"));
            Box(b, new(x - 0.09f, d.BumperTop + 0.95f, zb - 0.03f), new(x + 0.09f, d.BumperTop + 1.05f, zb), Hex("#eef1f3"));
        }
    }

    static void Mirrors(MeshBuilder b, BusDesign d, Func<float, float> frontZ)
    {
        var arm = Hex("#1a1b1e");
        bool bonnet = d.Bonnet.Length > 0;
        for (int s = -1; s <= 1; s += 2)
        {
            float yTop = bonnet ? d.Windscreen.Top - 0.1f : MathF.Min(d.Windscreen.Top, d.WallTop) - 0.15f;
            float z0 = frontZ(yTop) - 0.05f;
            float x0 = s * (d.HalfWidth - 0.02f);
            var start = new Vector3(x0, yTop, z0);
            // The arm reaches outwards and 0.38 m forward, so the mirror hangs ahead of the
            // windscreen. Its glass is the thin box on the rear face, turned towards the driver.
            var end = new Vector3(x0 + s * 0.22f, yTop - 0.1f, z0 + 0.38f);
            Strut(b, start, end, 0.035f, arm);
            var head0 = end + new Vector3(s * 0.02f, -0.02f, 0);
            Box(b, new(MathF.Min(head0.X, head0.X + s * 0.26f), head0.Y - 0.46f, head0.Z - 0.04f), new(MathF.Max(head0.X, head0.X + s * 0.26f), head0.Y, head0.Z + 0.05f), arm);
            Box(b, new(MathF.Min(head0.X + s * 0.02f, head0.X + s * 0.24f), head0.Y - 0.44f, head0.Z - 0.055f), new(MathF.Max(head0.X + s * 0.02f, head0.X + s * 0.24f), head0.Y - 0.02f, head0.Z - 0.04f), Hex("#8fa7b5"));
        }
    }

    /// <summary>A square bar between two points.</summary>
    static void Strut(MeshBuilder b, Vector3 a, Vector3 c, float thick, Color col)
    {
        var dir = c - a;
        float len = dir.Length();
        // A look rotation needs an up vector that is not parallel to the direction, so a nearly
        // vertical bar uses X instead. The two ends must differ, or there is no direction at all.
        var rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.9f * len ? Vector3.UnitX : Vector3.UnitY);
        // The box is made along Z round the origin, then rotated, then moved to the midpoint; with
        // these row-vector matrices the left factor applies first.
        b.AddBox(Vector3.Zero, new Vector3(thick, thick, len), col, Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + c) / 2));
    }

    static void RoofFittings(MeshBuilder b, BusDesign d)
    {
        float top = d.RoofTop;
        if (d.Roof.HasFlag(RoofKit.AirCon))
        {
            // Starts 2 cm below the roof top so that no gap shows, and is built without a floor.
            var unit = new Shell
            {
                HalfWidth = 0.9f, ZBack = -2.4f, ZFront = -0.2f, Corner = 0.25f,
                Bottom = top - 0.02f, WallTop = top + 0.2f, RoofTop = top + 0.3f, RoofRound = 0.15f,
                RoofColor = Color.Lerp(d.RoofColor, Color.Black, 0.06f), Floor = false,
                Paint = (_, _, _, _) => (Color.Lerp(d.RoofColor, Color.Black, 0.12f), Color.Lerp(d.RoofColor, Color.Black, 0.05f)),
            };
            unit.Build(b);
            for (int i = 0; i < 4; i++)
            {
                float z = -2.1f + i * 0.5f;
                Box(b, new(-0.6f, top + 0.3f, z), new(0.6f, top + 0.31f, z + 0.3f), Hex("#5d6268"));
            }
        }
        if (d.Roof.HasFlag(RoofKit.Batteries))
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var pod = new Shell
                {
                    HalfWidth = 0.42f, ZBack = -4.2f, ZFront = 1.2f, Corner = 0.2f,
                    Bottom = top - 0.02f, WallTop = top + 0.18f, RoofTop = top + 0.27f, RoofRound = 0.14f,
                    RoofColor = Hex("#d7dcdc"), Floor = false,
                    Paint = (_, _, _, _) => (Hex("#b9c0c1"), Hex("#d7dcdc")),
                };
                // A Shell is symmetric about X = 0, so each pod is built in a builder of its own
                // and then shifted. At 0.55 with half width 0.42 they cover 0.13 to 0.97 on either
                // side.
                var m = new MeshBuilder();
                pod.Build(m);
                b.Append(m, Matrix4x4.CreateTranslation(s * 0.55f, 0, 0));
            }
            Box(b, new(-1.0f, top, 1.4f), new(1.0f, top + 0.2f, 2.2f), Hex("#c3c9ca"));
            Box(b, new(-0.9f, top + 0.2f, 1.45f), new(0.9f, top + 0.22f, 2.15f), Hex("#0c8f8a"));
        }
        if (d.Roof.HasFlag(RoofKit.Hatches))
            foreach (float z in new[] { d.HalfLength * 0.45f, -d.HalfLength * 0.55f })
                Box(b, new(-0.45f, top - 0.01f, z - 0.4f), new(0.45f, top + 0.06f, z + 0.4f), Hex("#7f868c"));
    }

    /// <summary>Headlamp faces, their glow, the light thrown on the road, the high beam and the tail lamps.</summary>
    static void Lights(BusDesign d, Func<float, float> frontZ, MeshBuilder lamps, MeshBuilder glow, MeshBuilder pool, MeshBuilder beam, MeshBuilder tail)
    {
        bool bonnet = d.Bonnet.Length > 0;
        float hw = d.HalfWidth;
        float ly = bonnet ? d.Bonnet.Height - 0.42f : d.BumperTop + 0.06f;
        // 45 mm from the face puts the lit quads 3 mm in front of the lamp boxes of FrontFittings,
        // which end at 12 + 30 = 42 mm.
        float zf = (bonnet ? d.HalfLength : frontZ(ly + 0.12f)) + 0.045f;
        var warm = new Color(1f, 0.97f, 0.88f);
        for (int s = -1; s <= 1; s += 2)
        {
            float xOut = s * (bonnet ? hw * 0.86f - 0.1f : hw - 0.14f);
            for (int k = 0; k < 2; k++)
            {
                float cx = xOut - s * (0.12f + k * 0.18f);
                Quad(lamps, new(cx - 0.065f, ly + 0.055f, zf), new(cx + 0.065f, ly + 0.055f, zf), new(cx + 0.065f, ly + 0.185f, zf), new(cx - 0.065f, ly + 0.185f, zf), Vector3.UnitZ, warm);
            }
            // Midway between the two lamps, which lie 0.12 and 0.30 in from xOut. Glow and beam
            // are centred here and at ly + 0.12, the middle of the lamps, with the beam larger and
            // 2 cm further forward.
            float gx = xOut - s * 0.21f;
            Quad(glow, new(gx - 0.55f, ly - 0.4f, zf + 0.02f), new(gx + 0.55f, ly - 0.4f, zf + 0.02f), new(gx + 0.55f, ly + 0.64f, zf + 0.02f), new(gx - 0.55f, ly + 0.64f, zf + 0.02f), Vector3.UnitZ, warm);
            Quad(beam, new(gx - 1.1f, ly - 0.9f, zf + 0.04f), new(gx + 1.1f, ly - 0.9f, zf + 0.04f), new(gx + 1.1f, ly + 1.14f, zf + 0.04f), new(gx - 1.1f, ly + 1.14f, zf + 0.04f), Vector3.UnitZ, Color.White);

            // Lies 5 mm behind the red lamp box of RearFittings and 5 mm inside its outline; both
            // derive from BumperTop and the half width.
            float tx = s * (hw - 0.13f), zb = -d.HalfLength - 0.035f;
            Quad(tail, new(tx - 0.085f, d.BumperTop + 0.11f, zb), new(tx + 0.085f, d.BumperTop + 0.11f, zb), new(tx + 0.085f, d.BumperTop + 0.74f, zb), new(tx - 0.085f, d.BumperTop + 0.74f, zb), -Vector3.UnitZ, new Color(1f, 0.16f, 0.12f));
        }
        // Pool of light on the road ahead: UV v runs from the bumper (0) outwards (1), u across.
        // Long enough to be seen past the bus from the chase view.
        float z0 = d.HalfLength + 0.3f, z1 = d.HalfLength + 28f;
        var up = Vector3.UnitY;
        // A trapezium 3 cm above the road, widening from 2.8 to 11 m. BusFactory uses this mesh
        // twice, for the headlight pool and, scaled up, for the dipper's reach.
        int a = pool.AddVertex(new(-1.4f, 0.03f, z0), up, new(0, 0), warm);
        int bb = pool.AddVertex(new(1.4f, 0.03f, z0), up, new(1, 0), warm);
        int c = pool.AddVertex(new(5.5f, 0.03f, z1), up, new(1, 1), warm);
        int e = pool.AddVertex(new(-5.5f, 0.03f, z1), up, new(0, 1), warm);
        // The corner order makes both triangles face up, in line with the normals.
        pool.AddTriangle(a, c, bb); pool.AddTriangle(a, e, c);
    }

    /// <summary>A tyre with a silver wheel, hub cap and bolt circle; the wheel face looks out on the given side.</summary>
    static Mesh Wheel(BusDesign d, bool right)
    {
        float r = d.WheelRadius, w = d.WheelWidth;
        var b = new MeshBuilder();
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var tyre = Hex("#1f2022");
        b.AddCylinder(Vector3.Zero, r, w, 18, tyre, toX);
        // Slightly smaller in radius but 2 cm wider than the tread, so the sidewall stands out 1
        // cm on each side.
        b.AddCylinder(Vector3.Zero, r * 0.93f, w + 0.02f, 18, Hex("#2a2b2e"), toX);
        // 2 mm beyond the sidewall. Disc, inner disc and hub are stacked outwards from here, so
        // that each shows in front of the one before.
        float face = w / 2 + 0.012f;
        b.AddCylinder(Vector3.Zero, r * 0.64f, 0.02f, 16, Hex("#c8cdd2"), toX * Matrix4x4.CreateTranslation(face, 0, 0));
        b.AddCylinder(Vector3.Zero, r * 0.42f, 0.03f, 12, Hex("#9aa1a8"), toX * Matrix4x4.CreateTranslation(face + 0.012f, 0, 0));
        b.AddCylinder(Vector3.Zero, r * 0.17f, 0.05f, 10, Hex("#d9dde1"), toX * Matrix4x4.CreateTranslation(face + 0.03f, 0, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            // The bolt circle at 0.3 r lies between the hub cap (0.17 r) and the edge of the inner
            // disc (0.42 r); the ten marks below at 0.53 r sit in the ring between 0.42 r and 0.64
            // r.
            var p = new Vector3(face + 0.03f, MathF.Sin(a) * r * 0.3f, MathF.Cos(a) * r * 0.3f);
            Box(b, p - new Vector3(0.012f, 0.025f, 0.025f), p + new Vector3(0.012f, 0.025f, 0.025f), Hex("#3a3e43"));
        }
        for (int i = 0; i < 10; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / 10;
            var p = new Vector3(face + 0.014f, MathF.Sin(a) * r * 0.53f, MathF.Cos(a) * r * 0.53f);
            Box(b, p - new Vector3(0.008f, 0.04f, 0.04f), p + new Vector3(0.008f, 0.04f, 0.04f), Hex("#4b5057"));
        }
        var mesh = new MeshBuilder();
        // Turned half round rather than mirrored, which keeps the triangles facing outwards.
        mesh.Append(b, right ? Matrix4x4.CreateRotationY(MathF.PI) : Matrix4x4.Identity);
        return mesh.ToMesh(right ? "wheel R" : "wheel L");
    }

    /// <summary>A glazed door leaf from its hinge edge along +z: black frame round two panes.</summary>
    static Mesh Leaf(BusDesign d, float w, float h)
    {
        var b = new MeshBuilder();
        var frame = Hex("#1b1d20");
        // t is half the thickness, as the leaf is centred on its hinge plane; f is the width of
        // the frame bars.
        const float t = 0.035f, f = 0.06f;
        Box(b, new(-t, 0, 0), new(t, f, w), frame);
        Box(b, new(-t, h - f, 0), new(t, h, w), frame);
        Box(b, new(-t, 0, 0), new(t, h, f), frame);
        Box(b, new(-t, 0, w - f), new(t, h, w), frame);
        Box(b, new(-t, h * 0.42f, 0), new(t, h * 0.42f + 0.05f, w), frame);
        // Glass fills the frame on both faces, a touch inside the frame's surface.
        foreach (float s in new[] { -1f, 1f })
        {
            // 8 mm behind the frame's surface on either face. The lower pane shades from
            // GlassBottom to 40 percent of the way to GlassTop and the upper from 30 percent to
            // GlassTop, so the leaf as a whole darkens downwards like the windows.
            float x = s * (t - 0.008f);
            var n = new Vector3(s, 0, 0);
            Quad(b, new(x, f, f), new(x, f, w - f), new(x, h * 0.42f, w - f), new(x, h * 0.42f, f), n, d.GlassBottom, d.GlassBottom, Color.Lerp(d.GlassBottom, d.GlassTop, 0.4f), Color.Lerp(d.GlassBottom, d.GlassTop, 0.4f));
            Quad(b, new(x, h * 0.42f + 0.05f, f), new(x, h * 0.42f + 0.05f, w - f), new(x, h - f, w - f), new(x, h - f, f), n, Color.Lerp(d.GlassBottom, d.GlassTop, 0.3f), Color.Lerp(d.GlassBottom, d.GlassTop, 0.3f), d.GlassTop, d.GlassTop);
        }
        return b.ToMesh("door leaf");
    }
}
