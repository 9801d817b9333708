/*
 * Builds people and ragdolls from registered templates in a headless runtime with an empty scene,
 * and checks their looks, palette colours, meshes and animation. A test first creates a host,
 * which registers the templates, then spawns a person, sets animator parameters, runs frames and
 * measures the result. The jointed parts are not drawn themselves but still follow the animation,
 * so they serve as the measure for the near mesh moved by bones and for the baked far mesh. Two
 * further classes check that a crowd's steady frames allocate nothing, and that walking, stepping
 * up and turning work in sequence at a door.
 */
using System.Numerics;
using Tarnwick.Content.People;
using Tarnwick.Engine;
using A = Tarnwick.Content.People.PeopleAnimation;

namespace Tarnwick.Game.Tests.People;

public class PeopleTests
{
    /// <summary>
    /// Gives one case per person, 0 to Count - 1, so a failure names its index. The test runner
    /// calls this before a test has made a host, so Count has to be readable without a runtime.
    /// </summary>
    public static TheoryData<int> Cast()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < PeopleContent.Count; i++) d.Add(i);
        return d;
    }

    /// <summary>A runtime with the people registered and an empty scene; the test places what it needs.</summary>
    static HeadlessHost Host(List<LogLine>? warnings = null)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(rt =>
        {
            // Registering comes before any Spawn, which loads templates by path and does not check
            // for a missing one.
            PeopleContent.Register(rt);
            rt.Scenes.Register(0, "empty", static _ => []);
            rt.Scenes.Load(0);
        });
        host.Frame();
        return host;
    }

    static SceneObject Spawn(string path, Vector3 at = default) =>
        Resources.Load<Template>(path)!.Instantiate(at, Quaternion.Identity);

    /// <summary>Exact world bounds of the vertices as drawn (a box of rotated boxes would overstate them).</summary>
    static Bounds Drawn(MeshRenderer r)
    {
        var m = r.Transform.WorldMatrix;
        var pts = r.Mesh!.Positions.Select(p => Vector3.Transform(p, m)).ToArray();
        return Bounds.FromPoints(pts);
    }

    /// <summary>
    /// Works for people and ragdolls alike: a person's near form is left out by its bones and its
    /// far form by its name, while a ragdoll's single mesh has no bones and passes. At least one
    /// renderer has to remain, since the first is read without a check.
    /// </summary>
    static Bounds WorldBounds(SceneObject root)
    {
        // The parts as posed (the near form's mesh holds them at rest; the shader moves them).
        var rs = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name != "Far" && r.Bones == null).ToList();
        // Starts from a real part and not from an empty box, which would draw the world origin
        // into the bounds of a person standing elsewhere.
        var b = Drawn(rs[0]);
        foreach (var r in rs) b = new Bounds(Vector3.Min(b.Min, Drawn(r).Min), Vector3.Max(b.Max, Drawn(r).Max));
        return b;
    }

    /// <summary>The renderers of the jointed parts, without the far form.</summary>
    static List<MeshRenderer> Parts(SceneObject person) => PersonParts.All.Select(p => person.Transform.Find(p)!.Owner.GetComponent<MeshRenderer>()!).ToList();

    /// <summary>
    /// Measures one part in world space from its path under the root. Tests use the lowest or
    /// highest point of it, such as the underside of a thigh or the top of the head.
    /// </summary>
    static Bounds PartBounds(SceneObject root, string path) => Drawn(root.Transform.Find(path)!.Owner.GetComponent<MeshRenderer>()!);

    [Theory]
    [MemberData(nameof(Cast))]
    public void Every_cast_member_has_tagged_jointed_parts_and_every_clip_track_finds_its_part(int index)
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + index);
        var look = PeopleContent.Look(index);
        // Tags alternate with the index: 0, 2, 4 are Male and 1, 3, 5 are Female. The look has to
        // carry the same tag as the built object.
        Assert.Equal(index % 2 == 0 ? "Male" : "Female", person.Tag);
        Assert.Equal(look.Tag, person.Tag);
        Assert.Same(A.Controller, person.GetComponent<Animator>()!.Controller);
        foreach (var part in PersonParts.All)
        {
            var t = person.Transform.Find(part);
            Assert.True(t != null, $"{person.Name} has no {part}");
            Assert.NotNull(t!.Owner.GetComponent<MeshRenderer>()?.Mesh);
        }
        // A track with an empty path moves the person itself; other paths are looked up from the
        // root. Misses are gathered and not asserted one by one, so a failure lists all the clips
        // and paths that do not fit.
        var missing = new List<string>();
        foreach (var clip in A.Clips)
            foreach (var track in clip.Tracks)
                if ((track.Path.Length == 0 ? person.Transform : person.Transform.Find(track.Path)) == null)
                    missing.Add(clip.Name + ": " + track.Path);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_state_plays_without_a_warning_and_keys_every_joint()
    {
        var warnings = new List<LogLine>();
        void Grab(LogLine l) { if (l.Level != LogLevel.Info) warnings.Add(l); }
        // Subscribed before the host exists, so warnings from registering count as well. The log
        // is static and outlives the test, which is why the handler is taken off in the finally
        // block.
        Log.Written += Grab;
        try
        {
            using var host = Host();
            var person = Spawn(PeopleContent.PersonPath + 3);
            var anim = person.GetComponent<Animator>()!;
            foreach (var state in A.Controller.States)
            {
                anim.Play(state.Name);
                host.RunSeconds(0.3f);
                // SetEquals fails both ways: for a part without a rotation track and for a
                // rotation track whose path is not a part. The message names the first kind only.
                var keyed = state.Clip!.Tracks.Where(t => t.Property == AnimatedProperty.Rotation).Select(t => t.Path).ToHashSet();
                Assert.True(keyed.SetEquals(PersonParts.All), $"{state.Name} leaves parts unkeyed: {string.Join(", ", PersonParts.All.Except(keyed))}");
            }
        }
        finally { Log.Written -= Grab; }
        // Checked after the using block has ended, so warnings logged while the host shuts down
        // are included.
        Assert.Empty(warnings);
    }

    /// <summary>Steps: "Speed=1", "MoveState=2", "isRight=true", "!Sit" (trigger), "~1.5" (seconds of play).</summary>
    [Theory]
    [InlineData("", A.IdleState)]
    [InlineData("Speed=1", A.WalkState)]
    [InlineData("MoveState=1", A.WalkState)]
    [InlineData("MoveState=2", A.RunState)]
    [InlineData("Speed=1 MoveState=2", A.RunState)]
    [InlineData("Speed=1 ~1 Speed=0", A.IdleState)]
    [InlineData("MoveState=2 ~1 MoveState=1", A.WalkState)]
    [InlineData("MoveState=2 ~1 MoveState=0", A.IdleState)]
    [InlineData("Speed=1 MoveState=2 ~1 MoveState=0", A.WalkState)]   // still walking by "Speed"
    [InlineData("Speed=1 MoveState=1 ~1 Speed=0", A.WalkState)]       // still walking by "MoveState"
    [InlineData("!Sit", A.SitState)]
    [InlineData("Speed=1 ~1 !Sit ~1", A.SitState)]                     // seated, the levels wait
    [InlineData("!Sit ~1 MoveState=2 ~1", A.SitState)]
    [InlineData("!Sit ~1 !Walk Speed=1", A.WalkState)]
    [InlineData("!Sit ~1 !Idle", A.IdleState)]
    [InlineData("!Sit ~1 !Sit ~0.5 !Idle ~1", A.IdleState)]            // the second "Sit" is used up, not kept for later
    [InlineData("Speed=1 ~0.5 !Walk ~0.5 !Idle Speed=0 ~1", A.IdleState)]
    [InlineData("!Walk Speed=1 ~1", A.WalkState)]
    [InlineData("isRight=true !EnterVehicle", A.GetInRightState)]
    [InlineData("!EnterVehicle", A.GetInLeftState)]
    [InlineData("isRight=true !ExitVehicle", A.GetOutRightState)]
    [InlineData("!ExitVehicle", A.GetOutLeftState)]
    [InlineData("!EnterVehicle ~1.3", A.IdleState)]                    // a step plays once, then stands
    [InlineData("Speed=1 !ExitVehicle ~1.3", A.WalkState)]             // ... and the levels take over again
    [InlineData("!Sit ~1 isRight=true !ExitVehicle", A.GetOutRightState)]
    public void Parameters_drive_the_expected_state(string steps, string expected)
    {
        using var host = Host();
        var anim = Spawn(PeopleContent.PersonPath + 0).GetComponent<Animator>()!;
        host.Frame();
        // Setting a parameter runs no frame; only "~" lets time pass. So in "isRight=true
        // !EnterVehicle" the animator sees both at once, while in "Speed=1 ~1 Speed=0" it walks
        // for a second before the level drops.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The prefixed steps are sorted out first because they hold no "=", and the split
            // below would fail on them. Seconds are parsed with the invariant culture, since "1.3"
            // can read differently where the decimal sign is a comma.
            if (step[0] == '!') anim.SetTrigger(step[1..]);
            else if (step[0] == '~') host.RunSeconds(float.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
            else
            {
                var (name, value) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
                // The text of the value picks the parameter's type: "isRight=true" sets a bool,
                // "MoveState=2" splits into "MoveState" and "2" and sets an integer.
                if (value is "true" or "false") anim.SetBool(name, value == "true");
                else anim.SetInteger(name, int.Parse(value));
            }
        }
        // Two frames are all that a last step gets, so a change of state has to become current at
        // once and not after a blend has run out.
        host.RunFrames(2);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void Heights_builds_and_clothes_vary_with_the_seed_and_the_head_top_is_at_the_height()
    {
        using var host = Host();
        var heights = new List<float>();
        var looks = Enumerable.Range(0, PeopleContent.Count).Select(PeopleContent.Look).ToList();
        for (int i = 0; i < looks.Count; i++)
        {
            var person = Spawn(PeopleContent.PersonPath + i, new Vector3(i * 2f, 0, 0));
            // People are spawned at height 0, so the world height of the topmost head vertex is
            // the person's height. It may differ from the look by 3 cm, hair included if it
            // belongs to the head's mesh.
            float top = PartBounds(person, PersonParts.Head).Max.Y;
            Assert.InRange(top, looks[i].Height - 0.03f, looks[i].Height + 0.03f);
            Assert.InRange(WorldBounds(person).Min.Y, -0.02f, 0.02f);   // stands on the ground
            heights.Add(top);
        }
        Assert.True(heights.Max() - heights.Min() > 0.2f, $"heights {heights.Min():0.00}..{heights.Max():0.00}");
        Assert.True(looks.Select(l => l.Build).Max() - looks.Select(l => l.Build).Min() > 0.15f);
        Assert.True(looks.Select(l => l.TopColor).Distinct().Count() >= 5);
        Assert.True(looks.Select(l => l.Skin).Distinct().Count() >= 3);
        Assert.True(looks.Select(l => l.Hair).Distinct().Count() >= 4);
        // The palette test chooses its expected colours by these two styles, so having one of each
        // in the cast makes sure its skirt and jacket branches are run.
        Assert.Contains(looks, l => l.Bottom == BottomStyle.Skirt);
        Assert.Contains(looks, l => l.Top == TopStyle.Jacket);
        // A look follows from its seed alone: the same seed gives an equal look each time, and
        // neighbouring seeds give different ones.
        Assert.Equal(PersonLook.FromSeed(42), PersonLook.FromSeed(42));
        Assert.NotEqual(PersonLook.FromSeed(42), PersonLook.FromSeed(43));
    }

    [Fact]
    public void People_share_meshes_and_each_look_has_one_palette_material()
    {
        using var host = Host();
        // Both sets gather over the whole cast. Meshes have to stay few because people share them,
        // while materials have to number exactly one per person, so no two people may share one
        // either.
        var meshes = new HashSet<Mesh>();
        var materials = new HashSet<Material>();
        for (int i = 0; i < PeopleContent.Count; i++)
        {
            var person = Spawn(PeopleContent.PersonPath + i);
            var renderers = Parts(person);
            Assert.Equal(PersonParts.All.Length, renderers.Count);
            int triangles = 0;
            foreach (var r in renderers)
            {
                meshes.Add(r.Mesh!);
                Assert.Same(renderers[0].Material, r.Material);
                triangles += r.Mesh!.TriangleCount;
            }
            materials.Add(renderers[0].Material);
            // The bounds are for one person, summed over the parts: enough triangles to show a
            // figure, few enough to draw many.
            Assert.InRange(triangles, 200, 600);
            // A second copy of the same person draws with the very same material.
            Assert.Same(renderers[0].Material, Spawn(PeopleContent.PersonPath + i).GetComponentInChildren<MeshRenderer>()!.Material);
        }
        Assert.True(meshes.Count <= 20, $"{meshes.Count} meshes");
        Assert.Equal(PeopleContent.Count, materials.Count);
        var a = Spawn(PeopleContent.PersonPath + 0);
        var b = Spawn(PeopleContent.PersonPath + 2);
        // Persons 0 and 2 use the very same shin mesh. A mesh holds places in the palette and the
        // colours come from each person's own texture, so sharing a mesh does not give them the
        // same clothes.
        Assert.Same(a.Transform.Find(PersonParts.ShinL)!.Owner.GetComponent<MeshRenderer>()!.Mesh,
                    b.Transform.Find(PersonParts.ShinL)!.Owner.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Theory]
    [MemberData(nameof(Cast))]
    public void Each_part_takes_the_colour_of_its_piece_of_clothing_from_the_palette(int index)
    {
        using var host = Host();
        var look = PeopleContent.Look(index);
        var person = Spawn(PeopleContent.PersonPath + index);
        Color At(string part)
        {
            var r = person.Transform.Find(part)!.Owner.GetComponent<MeshRenderer>()!;
            var tex = r.Material.Texture!;
            // The colour most of the part's vertices read from the palette.
            var uv = r.Mesh!.UVs.GroupBy(u => u).OrderByDescending(g => g.Count()).First().Key;
            // The palette is read along its first row, so V plays no part. In a palette 8 pixels
            // wide, a U of 0.3125 gives 2.5 and so pixel 2.
            uint px = tex.Pixels[(int)(uv.X * tex.Width)];
            // Red sits in the lowest byte, then green, then blue; the top byte is ignored. For
            // example, 0xFF804020 gives red 0x20, green 0x40 and blue 0x80, or about 0.13, 0.25
            // and 0.50.
            return new Color((px & 0xff) / 255f, (px >> 8 & 0xff) / 255f, (px >> 16 & 0xff) / 255f);
        }
        // The three channel differences are added up. Storing a channel in 8 bits shifts it by
        // less than 1/255, so all three together stay under 0.012, inside the 0.02 allowed.
        void Is(Color expected, string part) =>
            Assert.True(MathF.Abs(expected.R - At(part).R) + MathF.Abs(expected.G - At(part).G) + MathF.Abs(expected.B - At(part).B) < 0.02f,
                $"{part}: expected {expected}, got {At(part)}");
        Is(look.TopColor, PersonParts.Torso);
        Is(look.TopColor, PersonParts.ArmL);
        // A jacket covers the forearm, so it takes the top's colour; with any other top the
        // forearm is bare skin. In the same way a skirt leaves the shin to LegColor.
        Is(look.Top == TopStyle.Jacket ? look.TopColor : look.Skin, PersonParts.ForearmR);
        Is(look.BottomColor, PersonParts.Hips);
        Is(look.Bottom == BottomStyle.Skirt ? look.LegColor : look.BottomColor, PersonParts.ShinL);
        Is(look.ShoeColor, PersonParts.FootR);
        Is(look.Skin, PersonParts.Neck);
    }

    /// <summary>Where the renderer draws a near form's vertex: moved from the mesh's frame by its part's matrix.</summary>
    static Vector3 Jointed(MeshRenderer near, int v)
    {
        var m = near.Mesh!;
        // Each vertex belongs to one part and moves rigidly with it; there are no weights to blend
        // between neighbouring parts.
        int part = m.BoneIndices![v];
        // Vectors are rows in System.Numerics, so the left matrix acts first: the bind pose takes
        // the vertex into its part's own frame, then the part's world matrix places it. Swapping
        // the two would put turned parts in the wrong place.
        return Vector3.Transform(m.Positions[v], m.BindPoses![part] * near.Bones![part].WorldMatrix);
    }

    [Theory]
    [InlineData(3, "walk")]
    [InlineData(6, "sit")]
    public void Near_a_person_is_one_draw_that_puts_every_vertex_where_its_part_is(int index, string doing)
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + index, new Vector3(3, 0, -2));
        // The person stands off the origin and is turned, so a matrix that leaves out the root's
        // place or rotation shows up as an error.
        person.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0);
        var anim = person.GetComponent<Animator>()!;
        if (doing == "walk") anim.SetInteger(A.SpeedParam, 1); else anim.SetTrigger(A.SitTrigger);
        host.RunSeconds(1.3f);

        // The far form is enabled too and is kept from view by its distance range, so it has to be
        // left out by name.
        var drawn = person.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsActiveAndEnabled && r.Name != "Far").ToList();
        var near = Assert.Single(drawn);
        Assert.Equal(PersonParts.All.Length, near.Bones!.Length);
        var parts = Parts(person);
        Assert.All(parts, r => Assert.False(r.Enabled));
        Assert.Same(parts[0].Material, near.Material);
        Assert.Equal(parts.Sum(r => r.Mesh!.TriangleCount), near.Mesh!.TriangleCount);
        // Vertex by vertex, the near form lies exactly on the animated parts.
        int v = 0;
        // The near mesh has to hold the parts in the order of PersonParts.All, each with its
        // vertices in their own order, as v simply runs on. If the first part had 24 vertices,
        // vertex 0 of the second would be number 24 here.
        foreach (var r in parts)
        {
            var world = r.Transform.WorldMatrix;
            foreach (var p in r.Mesh!.Positions)
            {
                var want = Vector3.Transform(p, world);
                Assert.True(Vector3.Distance(want, Jointed(near, v)) < 1e-3f, $"{r.Name} vertex off by {Vector3.Distance(want, Jointed(near, v)):0.0000} m");
                v++;
            }
        }
        // Its culling box holds the pose.
        var box = near.WorldBounds;
        var posed = WorldBounds(person);
        // Both boxes lie along the world axes, so holding the two extreme corners means holding
        // the whole pose. A box too small would let the renderer drop a person who is still in
        // view.
        Assert.True(box.Contains(posed.Min) && box.Contains(posed.Max), $"{doing}: box {box} does not hold {posed}");
        // Another copy of the same person shares the mesh.
        Assert.Same(near.Mesh, Spawn(PeopleContent.PersonPath + index).Transform.Find("Near")!.Owner.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Far_away_a_person_is_one_mesh_that_follows_its_walk_and_its_seat()
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + 5);
        var far = person.Transform.Find("Far")!.Owner.GetComponent<MeshRenderer>()!;
        var parts = Parts(person);
        var near = person.Transform.Find("Near")!.Owner.GetComponent<MeshRenderer>()!;
        // Near, the jointed form; far, the one baked mesh; in between a little of both, never neither.
        Assert.Equal(PersonFactory.FarDistance, far.MinDistance);
        // The near form reaches 2 to 3 m past the point where the far form begins, so the ranges
        // overlap and leave no gap.
        Assert.InRange(near.MaxDistance, PersonFactory.FarDistance + 2f, PersonFactory.FarDistance + 3f);
        Assert.Same(parts[0].Material, far.Material);
        Assert.Equal(parts.Sum(r => r.Mesh!.TriangleCount), far.Mesh!.TriangleCount);
        var standing = far.Mesh;

        var anim = person.GetComponent<Animator>()!;
        anim.SetInteger(A.SpeedParam, 1);
        var seen = new HashSet<Mesh>();
        // Sixty frames are one second, a full stride, so each baked frame of the walk has its
        // turn.
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            seen.Add(far.Mesh!);
        }
        Assert.InRange(seen.Count, 7, 9);   // the walk's eight frames (and the stand, blending in)
        // Speed is still 1 at this point; sitting holds against it, so the far form has to leave
        // the walk's frames for the seat.
        anim.SetTrigger(A.SitTrigger);
        host.RunSeconds(1f);
        var seated = far.Mesh!;
        Assert.DoesNotContain(seated, seen);
        Assert.NotSame(standing, seated);
        // The baked seat is where the animated parts sit.
        Assert.InRange(Drawn(far).Max.Y, WorldBounds(person).Max.Y - 0.03f, WorldBounds(person).Max.Y + 0.03f);
        // Another copy of the same person shares the baked frames.
        Assert.Same(standing, Spawn(PeopleContent.PersonPath + 5).Transform.Find("Far")!.Owner.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Seated_the_thighs_rest_at_seat_height_and_the_feet_on_the_floor()
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + 0);
        float s = PeopleContent.Look(0).Scale;
        person.GetComponent<Animator>()!.SetTrigger(A.SitTrigger);
        host.RunSeconds(1.5f);
        float under = MathF.Min(PartBounds(person, PersonParts.LegL).Min.Y, PartBounds(person, PersonParts.LegR).Min.Y);
        // SitSeatHeight is for a person of scale 1, so the window scales with the person: 8 cm
        // high at scale 1, 7.2 cm at 0.9. The underside of the thighs may lie a little below the
        // seat but hardly above it.
        Assert.InRange(under, (A.SitSeatHeight - 0.05f) * s, (A.SitSeatHeight + 0.03f) * s);
        float feet = MathF.Min(PartBounds(person, PersonParts.FootL).Min.Y, PartBounds(person, PersonParts.FootR).Min.Y);
        Assert.InRange(feet, -0.03f, 0.04f);
        // Thighs point forward: the knees are well ahead of the hips.
        Assert.True(person.Transform.Find(PersonParts.ShinL)!.Position.Z - person.Transform.Find(PersonParts.LegL)!.Position.Z > 0.35f * s);
    }

    [Fact]
    public void Walking_swings_the_legs_and_feet_take_turns_in_front()
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + 1);
        person.GetComponent<Animator>()!.SetInteger(A.SpeedParam, 1);
        // Gives the walk time to take over from the stand before the feet are compared.
        host.RunSeconds(0.5f);
        var ahead = new List<bool>();
        for (int i = 0; i < 40; i++)
        {
            host.RunSeconds(0.05f);
            // The person is spawned unturned and faces +Z, so the larger Z is the foot in front.
            // At 0.05 s a sample, a one-second stride gets 20 looks, enough not to miss a change
            // of feet.
            ahead.Add(person.Transform.Find(PersonParts.FootL)!.Position.Z > person.Transform.Find(PersonParts.FootR)!.Position.Z);
        }
        int changes = 0;
        for (int i = 1; i < ahead.Count; i++) if (ahead[i] != ahead[i - 1]) changes++;
        Assert.InRange(changes, 3, 5);   // two seconds of a one-second stride: four changes of the leading foot
    }

    [Theory]
    [MemberData(nameof(Cast))]
    public void A_ragdoll_lies_flat_and_still_dressed_like_its_person(int index)
    {
        using var host = Host();
        var person = Spawn(PeopleContent.PersonPath + index, new Vector3(-5, 0, 0));
        var dead = Spawn(PeopleContent.RagdollPath + index, new Vector3(5, 0, 0));
        Assert.Equal("Ragdoll", dead.Tag);
        Assert.Null(dead.GetComponent<Animator>());
        var b = WorldBounds(dead);
        Assert.InRange(b.Min.Y, -0.03f, 0.06f);
        Assert.True(b.Max.Y < 0.6f, $"ragdoll {index} reaches {b.Max.Y:0.00} m up");
        Assert.True(MathF.Max(b.Size.X, b.Size.Z) > 1.2f, "a body lying down is long on the ground");
        // Still and cheap: one mesh in the person's own palette, the same mesh for every copy.
        var drawn = dead.GetComponentsInChildren<MeshRenderer>();
        Assert.Single(drawn);
        Assert.Same(person.GetComponentInChildren<MeshRenderer>()!.Material, drawn[0].Material);
        Assert.Same(drawn[0].Mesh, Spawn(PeopleContent.RagdollPath + index).GetComponent<MeshRenderer>()!.Mesh);
        // Building a ragdoll directly, without the template, returns the same mesh too, so the
        // sharing lies in the factory and not in the template.
        Assert.Same(PersonFactory.BuildRagdoll(PeopleContent.Look(index), index).GetComponent<MeshRenderer>()!.Mesh, drawn[0].Mesh);
        int personTriangles = Parts(person).Sum(r => r.Mesh!.TriangleCount);
        Assert.Equal(personTriangles, drawn[0].Mesh!.TriangleCount);
        host.RunSeconds(1f);
        // The bounds are compared exactly after a second: a ragdoll that settled, fell or twitched
        // by any amount would fail.
        Assert.Equal(b, WorldBounds(dead));
    }
}

public class PeopleFrameTests
{
    [Fact]
    public void Steady_frames_of_a_crowd_walking_running_and_sitting_allocate_nothing()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(rt =>
        {
            PeopleContent.Register(rt);
            rt.Scenes.Register(0, "empty", static _ => []);
            rt.Scenes.Load(0);
        });
        host.Frame();
        var anims = new List<Animator>();
        for (int i = 0; i < 32; i++)
        {
            var p = Resources.Load<Template>(PeopleContent.PersonPath + (i % PeopleContent.Count))!.Instantiate(new Vector3(i, 0, 0), Quaternion.Identity);
            anims.Add(p.GetComponent<Animator>()!);
        }
        for (int i = 0; i < anims.Count; i++)
        {
            // Four groups of eight: walking, running, sitting, and those with remainder 3, who get
            // no parameter and stay idle.
            switch (i % 4)
            {
                case 0: anims[i].SetInteger(PeopleAnimation.SpeedParam, 1); break;
                case 1: anims[i].SetInteger(PeopleAnimation.MoveStateParam, 2); break;
                case 2: anims[i].SetTrigger(PeopleAnimation.SitTrigger); break;
            }
        }
        // The changes of state and whatever is built on first use have to be over before the
        // counter is read, because the check below is for steady frames.
        host.RunSeconds(2f);
        // The counter covers this thread alone and does not fall when garbage is collected, so a
        // single small object in the 600 frames is enough to fail.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames really had all four kinds of motion. The names are read
        // after the difference was taken, so reading them cannot disturb it.
        Assert.Equal(PeopleAnimation.WalkState, anims[0].CurrentStateName);
        Assert.Equal(PeopleAnimation.RunState, anims[1].CurrentStateName);
        Assert.Equal(PeopleAnimation.SitState, anims[2].CurrentStateName);
        Assert.Equal(PeopleAnimation.IdleState, anims[3].CurrentStateName);
    }
}

/// <summary>The pieces together, as a boarding passenger uses them: walk to a door off the pavement, step in, turn.</summary>
public class BoardingFlowTests
{
    [Fact]
    public void A_person_walks_to_a_door_steps_up_turns_and_stands()
    {
        Log.ToConsole = false;
        var warnings = new List<LogLine>();
        void Grab(LogLine l) { if (l.Level != LogLevel.Info) warnings.Add(l); }
        Log.Written += Grab;
        try
        {
            using var host = new HeadlessHost(rt =>
            {
                PeopleContent.Register(rt);
                rt.Scenes.Register(0, "stop", static _ => []);
                rt.Scenes.Load(0);
                var g = new WalkGraph();
                // The path is an L: 6 m along X, then 3 m along Z, at pavement height 0.15.
                int a = g.AddNode(new Vector3(0, 0.15f, 0)), b = g.AddNode(new Vector3(6, 0.15f, 0)), c = g.AddNode(new Vector3(6, 0.15f, 3));
                g.Connect(a, b);
                g.Connect(b, c);
                rt.Navigation.Graph = g;
            });
            host.Frame();
            var person = Resources.Load<Template>(PeopleContent.PersonPath + 4)!.Instantiate(new Vector3(0, 0.15f, 0), Quaternion.Identity);
            var anim = person.GetComponent<Animator>()!;
            var agent = person.AddComponent(new NavAgent { Speed = 2f, StoppingDistance = 0.05f });
            // The door lies off the graph, about 1.6 m from the last node. By way of the nodes the
            // walk is some 10.6 m, a little over 5 s at speed 2, so the 10 s limit below leaves
            // room.
            var door = new Vector3(7.5f, 0.15f, 3.5f);
            agent.SetDestination(door);
            anim.SetInteger(PeopleAnimation.SpeedParam, 1);
            bool turned = false;
            agent.Arrived += a =>
            {
                // From here the tweens move the person, so the agent is switched off first and
                // cannot pull the same transform back to its path.
                a.Enabled = false;
                anim.SetInteger(PeopleAnimation.SpeedParam, 0);
                // The side is set before the trigger, so both are there when the animator picks a
                // clip; without it the step would be the left one.
                anim.SetBool(PeopleAnimation.IsRightParam, true);
                anim.SetTrigger(PeopleAnimation.EnterVehicleTrigger);
                Tween.Rotate(a.Transform, new Vector3(0, -90, 0), 0.5f, onComplete: () => turned = true);
                Tween.Move(a.Transform, a.Transform.Position + new Vector3(0, 0.2f, 0), 0.5f);
            };
            host.RunFrames(2);
            Assert.Equal(PeopleAnimation.WalkState, anim.CurrentStateName);
            Assert.True(host.RunUntil(() => agent.HasArrived, 10f));
            // Arrival sets the trigger during a frame, and one more frame lets the animator act on
            // it.
            host.Frame();
            Assert.Equal(PeopleAnimation.GetInRightState, anim.CurrentStateName);
            host.RunSeconds(PeopleAnimation.StepDuration + 0.3f);
            Assert.True(turned);
            Assert.Equal(PeopleAnimation.IdleState, anim.CurrentStateName);
            // The agent may stop up to 0.05 m short of the door and the tween keeps that offset,
            // so 0.06 leaves 1 cm over.
            Assert.True(Vector3.Distance(person.Transform.Position, door + new Vector3(0, 0.2f, 0)) < 0.06f);
            // A turn of -90 degrees about Y takes the facing from +Z to -X.
            Assert.True(Vector3.Distance(person.Transform.Forward, -Vector3.UnitX) < 1e-3f, $"faces {person.Transform.Forward}");
        }
        finally { Log.Written -= Grab; }
        Assert.Empty(warnings);
    }
}
