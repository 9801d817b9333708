/*
 * Builds a small lit city with an orbiting camera, plus a canvas of sample widgets that respond to
 * the mouse, the keyboard and time. Register hands the runtime an iterator which, as it is
 * stepped, sets light and fog, merges the city into static meshes, then makes the cameras and the
 * canvas. The top camera has to exist before the canvas, because one panel shows its render
 * texture. BuildCanvas ties widgets to DemoHud in two ways: it stores references that DemoHud
 * animates on each update, and it adds DemoHud methods as listeners. DemoOrbit works on its own,
 * moving the main camera from the values Build gives it.
 */
using System.Numerics;
using Tarnwick.Engine;
using Image = Tarnwick.Engine.Image;

namespace Tarnwick.Content.Demo;

/// <summary>
/// A lit block of streets with an orbiting camera and, over it, one of every widget. It stands in for the
/// start-up scene in the window and is what the window smoke test and the renderer benchmark look at.
/// </summary>
public static class DemoContent
{
    /// <summary>
    /// In metres: one 44 m pitch is a 34 m block plus a 10 m road.
    /// </summary>
    const float Spacing = 44f, RoadWidth = 10f, Kerb = 0.15f;
    /// <summary>
    /// Blocks per side. The park's block index, the orbit and the top camera's size are plain
    /// numbers that suit three, so they need another look if this changes.
    /// </summary>
    const int Blocks = 3;

    /// <summary>
    /// Build is an iterator, so registering it creates nothing; its body runs only while the scene
    /// is being enumerated.
    /// </summary>
    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(GameContent.DemoScene, "Demo", Build);
    }

    static IEnumerable<float> Build(Scene scene)
    {
        var rt = Runtime.Current;
        var env = rt.Render.Environment;
        // These values go to the runtime's renderer, not to an object in this scene.
        env.SkyAmbient = new Color(0.47f, 0.5f, 0.58f);
        env.GroundAmbient = new Color(0.24f, 0.23f, 0.21f);
        env.FogColor = new Color(0.62f, 0.74f, 0.86f);
        env.FogDensity = 0.0045f;
        env.Fog = true;

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Color = new Color(0.88f, 0.85f, 0.8f);
        sun.Transform.Rotation = MathUtil.LookRotation(new Vector3(-0.5f, -1f, 0.6f), Vector3.UnitY);

        BuildCity();
        // Gives control back to the caller between the two stages: the city is complete here, the
        // cameras and canvas are not yet made.
        yield return 0.5f;

        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        // Must reach across the whole ground: from the orbit, the farthest corner of the 600 m
        // square is about 545 m away.
        camera.Far = 600f;
        // The same colour as the fog, so distant ground and roads dissolve into the background
        // instead of ending at a visible edge.
        camera.Background = env.FogColor;
        var orbit = cam.AddComponent<DemoOrbit>();
        // The grid is centred on the origin and its outer road edges lie 71 m out, so a radius of
        // 118 m keeps the camera outside it. At 6 degrees per second a lap takes a minute.
        orbit.Centre = new Vector3(0, 6, 0);
        orbit.Radius = 118f;
        orbit.Height = 52f;
        orbit.DegreesPerSecond = 6f;

        var top = new SceneObject("Top Camera");
        var topCam = top.AddComponent<Camera>();
        topCam.Orthographic = true;
        topCam.OrthographicSize = 72f;
        // From 150 m up, the fog set above would veil the whole picture.
        topCam.NoFog = true;
        topCam.Depth = -1;
        topCam.Background = new Color(0.3f, 0.45f, 0.3f);
        // Drawn into a texture instead of the window; BuildCanvas puts this same texture in the
        // TopView panel.
        topCam.TargetTexture = new RenderTexture(256, 256, "top view");
        top.Transform.Position = new Vector3(0, 150, 0);
        // Looking straight down, the view direction is parallel to Y, so Y cannot serve as the up
        // vector; Z is used and becomes the top of the picture.
        top.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

        BuildCanvas(topCam.TargetTexture);
        yield return 1f;
    }

    // ----- the city block -----

    static void BuildCity()
    {
        // Half the distance between the outermost road centre lines: 44 * 3 / 2 = 66.
        float half = Spacing * Blocks / 2f;
        // The fixed seed repeats the same city on each run. Trees and buildings share this one
        // sequence, so an extra draw anywhere changes what is placed after it.
        var rng = new Random(7);

        var ground = new MeshBuilder();
        ground.AddQuad(new(-300, 0, 300), new(300, 0, 300), new(300, 0, -300), new(-300, 0, -300), Color.Hex("#6f9a55"), Vector2.Zero, Vector2.One);
        Add("Ground", ground, new Material(Color.White));

        // Roads run on the lines between blocks; intersections get a plain patch of asphalt.
        var roads = new MeshBuilder();
        var asphalt = new Vector2(0.25f, 0.8f);   // a texel with no marking
        float reach = half + Spacing / 2f;
        for (int i = 0; i <= Blocks; i++)
        {
            // Centre lines fall at -66, -22, 22 and 66, one more than there are blocks. The same
            // value serves as X for the roads along Z and as Z for the roads along X.
            float line = -half + i * Spacing;
            for (int j = 0; j <= Blocks; j++)
            {
                float cross = -half + j * Spacing;
                float h = RoadWidth / 2;
                // Raised 2 cm so the road does not flicker against the ground at height 0. Both
                // texture corners are the same point, which gives the whole patch one plain colour
                // and no markings.
                roads.AddQuad(new(line - h, 0.02f, cross + h), new(line + h, 0.02f, cross + h), new(line + h, 0.02f, cross - h), new(line - h, 0.02f, cross - h), Color.White, asphalt, asphalt);
                // The last crossing has no neighbour further on, so only its patch is laid.
                if (j == Blocks) continue;
                // The stretch between two crossing patches, 44 - 10 = 34 m, which repeats the 6 m
                // texture about 5.7 times.
                float z0 = cross + h, z1 = cross + Spacing - h, len = z1 - z0;
                // Along Z: u across the road, v along it, one dash cycle every 6 m.
                roads.AddQuad(new(line - h, 0.02f, z1), new(line + h, 0.02f, z1), new(line + h, 0.02f, z0), new(line - h, 0.02f, z0), Color.White, Vector2.Zero, new Vector2(1, len / 6f));
                // Along X at the same spacing.
                float x0 = cross + h, x1 = cross + Spacing - h;
                // The corners start at the x1 end and go across the road first, so u still spans
                // the width and v the length, as for the roads along Z.
                roads.AddQuad(new(x1, 0.02f, line + h), new(x1, 0.02f, line - h), new(x0, 0.02f, line - h), new(x0, 0.02f, line + h), Color.White, Vector2.Zero, new Vector2(1, len / 6f));
            }
            // Roads leaving the grid fade into the fog.
            foreach (var (a, b) in new[] { (-reach - 200, -half - RoadWidth / 2), (half + RoadWidth / 2, reach + 200) })
            {
                // Both stretches are 217 m long, from 71 m to 288 m out, and so end 12 m before
                // the ground does.
                float hh = RoadWidth / 2, len = b - a;
                roads.AddQuad(new(line - hh, 0.02f, b), new(line + hh, 0.02f, b), new(line + hh, 0.02f, a), new(line - hh, 0.02f, a), Color.White, Vector2.Zero, new Vector2(1, len / 6f));
                roads.AddQuad(new(b, 0.02f, line + hh), new(b, 0.02f, line - hh), new(a, 0.02f, line - hh), new(a, 0.02f, line + hh), Color.White, Vector2.Zero, new Vector2(1, len / 6f));
            }
        }
        Add("Roads", roads, new Material(Color.White) { Texture = RoadTexture() });

        var pavements = new MeshBuilder();
        var trees = new MeshBuilder();
        // Kept apart from the pavements because the heads need a material with emission; the poles
        // go into the pavement mesh with their colour in the vertices.
        var lamps = new MeshBuilder();
        // One merged chunk of buildings per block, so the renderer can skip the blocks a camera does not see.
        var facades = new Material(Color.White) { Texture = WindowTexture() };
        var palette = new[] { "#e0a870", "#c0604a", "#efe3c6", "#86a6bd", "#d49a62", "#f2dcaa", "#ad7a62", "#d6dbe0" };
        // Lands in the first texel of the window texture, well outside the window that begins at
        // texel 9, so roofs show only the building's colour.
        var windowCap = new Vector2(0.02f, 0.02f);   // plain wall texel for roofs
        int count = 0;
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                // Block centres sit half a pitch in from the road lines: -44, 0 and 44.
                float cx = -half + (bx + 0.5f) * Spacing, cz = -half + (bz + 0.5f) * Spacing;
                float size = Spacing - RoadWidth;
                // Centred at half its height, so the box stands on the ground with its top exactly
                // at Kerb, the level from which lamps, trees and buildings start.
                pavements.AddBox(new(cx, Kerb / 2, cz), new(size, Kerb, size), Color.Hex("#b9b6ae"), bottom: false);
                // Street lamps on the corners: the poles are plain, the heads glow.
                foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
                {
                    var foot = new Vector3(cx + sx * (size / 2 - 1.2f), Kerb, cz + sz * (size / 2 - 1.2f));
                    pavements.AddCylinder(foot + new Vector3(0, 2.6f, 0), 0.1f, 5.2f, 6, Color.Hex("#4a4f57"), caps: false);
                    // The pole ends 5.2 m above its foot and the head's lower side is at about
                    // 4.97 m, so the two overlap without a gap.
                    lamps.AddSphere(foot + new Vector3(0, 5.35f, 0), 0.38f, 4, 6, Color.White);
                }
                if (bx == 1 && bz == 1)
                {
                    // The middle block is a small park.
                    pavements.AddBox(new(cx, Kerb + 0.01f, cz), new(size - 8, 0.02f, size - 8), Color.Hex("#5f8f48"), bottom: false);
                    // Positions are drawn within 10 m of the centre on both axes, which keeps the
                    // trunks on the 26 m lawn.
                    for (int t = 0; t < 6; t++)
                        Tree(trees, new Vector3(cx + (float)(rng.NextDouble() - 0.5) * 20, Kerb, cz + (float)(rng.NextDouble() - 0.5) * 20), rng);
                    // Leaves out both the buildings and the kerb trees for this block.
                    continue;
                }
                // Two or three buildings per block, set back from the kerb.
                int n = (bx + bz) % 2 == 0 ? 3 : 2;
                var buildings = new MeshBuilder();
                // With inner at 28 m, three buildings get slots of about 9.3 m and two get 14 m.
                float inner = size - 6f, slot = inner / n;
                for (int k = 0; k < n; k++)
                {
                    bool alongX = (bx + bz) % 2 == 0;
                    // Taking 2 m off the slot leaves that gap between neighbours. The depth varies
                    // from 18 to 24 m.
                    float w = slot - 2f, d = inner - 4f - (float)rng.NextDouble() * 6f;
                    // Adds zero to six storeys of 3.5 m to a base of 8 m, giving 8 to 29 m.
                    float hgt = 8f + MathF.Round((float)rng.NextDouble() * 6) * 3.5f;
                    // Centres the row on the block: for three buildings the offsets are about
                    // -9.3, 0 and 9.3 m.
                    float off = -inner / 2 + slot * (k + 0.5f);
                    var c = alongX ? new Vector3(cx + off, Kerb + hgt / 2, cz) : new Vector3(cx, Kerb + hgt / 2, cz + off);
                    // Width and depth swap along with the row's direction, so w stays the side
                    // that has to fit in the slot.
                    var s = alongX ? new Vector3(w, hgt, d) : new Vector3(d, hgt, w);
                    var col = Color.Hex(palette[rng.Next(palette.Length)]);
                    // A scale of 1 / 3.5 repeats the window texture once every 3.5 m of wall, the
                    // size of the bay it depicts.
                    buildings.AddBox(c, s, col, uvScale: 1f / 3.5f, capUv: windowCap, bottom: false);
                    // A roof ledge in a darker shade.
                    buildings.AddBox(c + new Vector3(0, hgt / 2 + 0.3f, 0), new Vector3(s.X + 0.6f, 0.6f, s.Z + 0.6f), col.Scale(0.7f), capUv: windowCap, bottom: false);
                    count++;
                }
                // The blocks share one facade material, so a change to it shows on all of them;
                // the colour differences are in the vertices.
                Add($"Buildings {bx}-{bz}", buildings, facades);
                // Trees along the kerb.
                for (int t = 0; t < 3; t++)
                {
                    // Gives -13, 0 and 13 m from the block's centre, clear of the corner lamps at
                    // 15.8 m.
                    float along = -size / 2 + 4 + t * (size - 8) / 2;
                    Tree(trees, new Vector3(cx + along, Kerb, cz - size / 2 + 1.6f), rng);
                }
            }
        Add("Pavements", pavements, new Material(Color.White));
        Add("Trees", trees, new Material(Color.White));
        Add("Lamps", lamps, new Material(Color.Hex("#fff2c8")) { Emission = new Color(0.45f, 0.4f, 0.25f) });
        Log.Info($"demo: city of {count} buildings");
    }

    static void Tree(MeshBuilder b, Vector3 at, Random rng)
    {
        // Three random values are used per tree, in the order height, leaf colour, crown size.
        float h = 2.2f + (float)rng.NextDouble();
        b.AddCylinder(at + new Vector3(0, h / 2, 0), 0.22f, h, 6, Color.Hex("#6b4a2f"), caps: false);
        var green = Color.Lerp(Color.Hex("#3f7d34"), Color.Hex("#5c9a3c"), (float)rng.NextDouble());
        // The crown's centre is 1.3 m above the trunk but its radius is at least 1.9 m, so it
        // hides the trunk's open top.
        b.AddSphere(at + new Vector3(0, h + 1.3f, 0), 1.9f + (float)rng.NextDouble() * 0.6f, 5, 8, green);
    }

    static void Add(string name, MeshBuilder b, Material m)
    {
        // Turns the collected geometry into one object with one mesh and one material. It is
        // marked static, so use this only for things that stay where they are.
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = m;
        r.Static = true;
    }

    /// <summary>10 m of road across, 6 m along: asphalt, white edge lines and a dashed centre line.</summary>
    static Texture2D RoadTexture()
    {
        var t = new Texture2D(64, 64, "road");
        var rng = new Random(3);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Slight noise between 0.33 and 0.37 keeps the asphalt from looking flat; the
                // lines are painted over it afterwards.
                float g = 0.33f + (float)rng.NextDouble() * 0.04f;
                t.Set(x, y, new Color(g, g, g + 0.01f));
            }
        t.FillRect(3, 0, 2, 64, new Color(0.9f, 0.9f, 0.88f));
        t.FillRect(59, 0, 2, 64, new Color(0.9f, 0.9f, 0.88f));
        // Fills half of the 64 rows, so each 6 m repeat has a 3 m dash and a 3 m gap.
        t.FillRect(31, 0, 2, 32, new Color(0.95f, 0.8f, 0.2f));
        return t;
    }

    /// <summary>One 3.5 m storey bay: wall (tinted by the building's colour) with a framed window.</summary>
    static Texture2D WindowTexture()
    {
        var t = new Texture2D(32, 32, "windows");
        t.Fill(Color.White);
        // The fills are layers and their order matters: a frame, a pane one texel smaller on each
        // side, the bar down its middle, then a lighter patch in one corner.
        t.FillRect(9, 9, 14, 15, new Color(0.7f, 0.7f, 0.68f));
        t.FillRect(10, 10, 12, 13, new Color(0.27f, 0.33f, 0.4f));
        t.FillRect(15, 10, 2, 13, new Color(0.68f, 0.68f, 0.66f));
        t.FillRect(10, 10, 4, 4, new Color(0.4f, 0.47f, 0.56f));
        return t;
    }

    // ----- the widgets -----

    static readonly Color Panel = Color.Hex("#18202cdd"), PanelEdge = Color.Hex("#ffffff22"), Ink = Color.Hex("#f2f4f8"),
        Muted = Color.Hex("#aab4c4"), Accent = Color.Hex("#ffc233"), Good = Color.Hex("#3ccf6e"), Field = Color.Hex("#f4f6fa");

    /// <summary>
    /// Children are placed relative to their parent's rectangle, and siblings that overlap, such as
    /// a bar and its background, rely on being created back to front.
    /// </summary>
    static void BuildCanvas(RenderTexture topView)
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<RectTransform>().Stretch();   // GetRect() reads it, so it must cover the canvas
        canvasObj.AddComponent<Canvas>();
        var hud = canvasObj.AddComponent<DemoHud>();
        // Music streams (a long loop), the button clicks overlap as one-shots; the Sound switch mutes both.
        var music = canvasObj.AddComponent<AudioSource>();
        music.Clip = Audio.SoundBank.Shared.menuBG;
        music.Loop = true;
        music.Volume = 0.6f;
        music.PlayOnEnable = true;
        hud.Sound = music;
        var root = canvasObj.Transform;

        // Left: the interactive widgets.
        var left = Box(root, "Widgets", 24, 24, 392, 560, Panel, 18);
        left.GetComponent<Image>()!.OutlineColor = PanelEdge;
        left.GetComponent<Image>()!.OutlineWidth = 1.5f;
        var lt = left.Transform;
        Label(lt, "Title", "Tarnwick widget demo", 22, 16, 348, 34, 26, Ink, bold: true);
        Label(lt, "Hint", "Hold W, click, toggle, drag and type", 22, 50, 348, 24, 17, Muted);

        var button = Box(lt, "ClickButton", 22, 90, 170, 50, Accent, 12);
        button.GetComponent<Image>()!.GradientBottom = Color.Hex("#f09a00");
        var b = button.AddComponent<Button>();
        Label(button.Transform, "Label", "Click me", 0, 0, 170, 50, 22, Color.Hex("#1b1f27"), bold: true, align: TextAlign.Center);
        hud.Clicks = Label(lt, "Clicks", "Clicks: 0", 206, 90, 164, 50, 22, Ink, align: TextAlign.Left);
        b.OnClick.AddListener(hud.Clicked);

        // Toggle: a box with a tick.
        var toggleBox = Box(lt, "Toggle", 22, 160, 32, 32, Field, 8);
        var tick = Box(toggleBox.Transform, "Tick", 6, 6, 20, 20, Good, 5);
        var toggle = toggleBox.AddComponent<Toggle>();
        toggle.Checkmark = tick.GetComponent<Image>();
        // Sets the starting state without raising the change event.
        toggle.SetIsOnWithoutNotify(true);
        Label(lt, "ToggleLabel", "Headlights", 64, 160, 130, 32, 19, Ink, align: TextAlign.Left);
        toggle.OnValueChanged.AddListener(on => Log.Info($"demo: headlights {(on ? "on" : "off")}"));

        // Switch: a pill track with a round knob.
        var track = Box(lt, "Switch", 214, 160, 62, 32, Good, 16);
        var knob = Box(track.Transform, "Knob", 0, 0, 24, 24, Color.White);
        knob.GetComponent<Image>()!.Ellipse = true;
        var sw = track.AddComponent<Switch>();
        sw.Track = track.GetComponent<Image>();
        sw.Knob = knob.GetComponent<RectTransform>();
        // The start state is set silently, so the listener below does not run for it; the music is
        // simply left unmuted to agree with it.
        sw.SetIsOnWithoutNotify(true);
        Label(lt, "SwitchLabel", "Sound", 286, 160, 90, 32, 19, Ink, align: TextAlign.Left);
        sw.OnValueChanged.AddListener(on => { music.Mute = !on; Log.Info($"demo: sound {(on ? "on" : "off")}"); });

        // Slider: track, fill and handle.
        hud.SliderLabel = Label(lt, "SliderLabel", "Volume 60%", 22, 204, 348, 24, 17, Muted, align: TextAlign.Left);
        var sliderObj = Box(lt, "Slider", 22, 236, 348, 14, Color.Hex("#3a4558"), 7);
        var fill = Box(sliderObj.Transform, "Fill", 0, 0, 0, 0, Accent, 7);
        var handle = Box(sliderObj.Transform, "Handle", 0, 0, 26, 26, Color.White);
        handle.GetComponent<Image>()!.Ellipse = true;
        // With the pivot in the middle, a position given to the handle is the centre of the disc
        // and not its corner.
        handle.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        handle.GetComponent<Image>()!.OutlineColor = Color.Hex("#00000040");
        handle.GetComponent<Image>()!.OutlineWidth = 2;
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.Handle = handle.GetComponent<RectTransform>();
        // Assigned before the listeners are added, so neither hears of it. The label's "Volume
        // 60%" and the music's 0.6 are written by hand and have to be changed together with this
        // value.
        slider.Value = 0.6f;
        slider.OnValueChanged.AddListener(hud.VolumeChanged);
        slider.OnValueChanged.AddListener(v => music.Volume = v);

        // Input field with a placeholder.
        var fieldObj = Box(lt, "NameField", 22, 270, 348, 46, Field, 10);
        // The text and the placeholder occupy the same rectangle, so typed words appear just where
        // the hint stood.
        var typed = Label(fieldObj.Transform, "Text", "", 14, 0, 320, 46, 20, Color.Hex("#1b1f27"), align: TextAlign.Left);
        var placeholder = Label(fieldObj.Transform, "Placeholder", "Driver name…", 14, 0, 320, 46, 20, Color.Hex("#8a93a6"), align: TextAlign.Left);
        var input = fieldObj.AddComponent<InputField>();
        input.TextComponent = typed;
        input.Placeholder = placeholder;
        input.OnEndEdit.AddListener(s => Log.Info($"demo: name '{s}'"));

        // A masked panel: a ticker that runs past its edges and is cut off by the mask.
        var maskObj = Box(lt, "Ticker", 22, 334, 348, 96, Color.Hex("#0d131c"), 12);
        maskObj.AddComponent<RectMask>();
        for (int i = 0; i < 6; i++)
        {
            // The first stripe starts at -20 and the last ends at 374 in a panel 348 wide, and
            // they reach 118 down in a height of 96, so the mask has edges to cut.
            var stripe = Box(maskObj.Transform, $"Stripe{i}", -20 + i * 70, 58, 44, 60, i % 2 == 0 ? Accent : Color.Hex("#4aa3ff"), 8);
            stripe.GetComponent<Image>()!.RaycastTarget = false;
        }
        var ticker = Label(maskObj.Transform, "TickerText", "Line 7 to Harbour  •  Next stop: Market Square  •  Mind the doors  •  Line 7 to Harbour", 12, 10, 900, 36, 21, Ink, align: TextAlign.Left);
        // Keeps the font at its full size, so the line really is wider than the panel and has
        // something to scroll.
        ticker.ShrinkToFit = false;
        hud.Ticker = ticker.GetComponent<RectTransform>();

        // What W does: a label and a bar that grows while the key is held.
        hud.KeyLabel = Label(lt, "KeyLabel", "W: not held", 22, 446, 348, 28, 20, Muted, align: TextAlign.Left);
        var keyBack = Box(lt, "KeyBar", 22, 480, 348, 22, Color.Hex("#3a4558"), 11);
        // Laid out at full width; what shows is governed by FillAmount, which DemoHud raises and
        // lowers.
        var keyFill = Box(keyBack.Transform, "Fill", 0, 0, 348, 22, Good, 11);
        hud.KeyBar = keyFill.GetComponent<Image>();
        hud.KeyBar!.Type = ImageType.Filled;
        hud.KeyBar.FillMethod = FillMethod.Horizontal;
        hud.KeyBar.FillAmount = 0;
        Label(lt, "Footer", "Gradient, rounded, ellipse, outline, fills, mask", 22, 520, 348, 24, 15, Muted, align: TextAlign.Left);

        // Right top: the second camera's picture.
        var view = Box(root, "TopView", -24, 24, 232, 266, Panel, 16, anchor: new Vector2(1, 0));
        Label(view.Transform, "Caption", "Top camera", 16, 8, 200, 26, 18, Ink, bold: true, align: TextAlign.Left);
        var rawObj = Node(view.Transform, "Picture", 16, 40, 200, 200);
        var raw = rawObj.AddComponent<RawImage>();
        raw.RenderTexture = topView;
        // The picture is only for looking at and takes no part in pointer hits.
        raw.RaycastTarget = false;

        // Right bottom: animated fills and a sprite.
        var gauges = Box(root, "Gauges", -24, -24, 420, 176, Panel, 18, anchor: new Vector2(1, 1));
        var gt = gauges.Transform;
        var ringBack = Box(gt, "RingBack", 20, 24, 128, 128, Color.Hex("#2c3646"));
        ringBack.GetComponent<Image>()!.Ellipse = true;
        var ring = Box(gt, "Ring", 20, 24, 128, 128, Accent);
        hud.Radial = ring.GetComponent<Image>();
        hud.Radial!.Ellipse = true;
        hud.Radial.Type = ImageType.Filled;
        hud.Radial.FillMethod = FillMethod.Radial360;
        // There is no real cut-out: a disc in the panel's colour, without its transparency, covers
        // the middle. Both discs are centred on (84, 88), which leaves a ring 20 wide.
        var hole = Box(gt, "RingHole", 40, 44, 88, 88, Color.Hex("#18202c"));
        hole.GetComponent<Image>()!.Ellipse = true;
        Label(gt, "RingLabel", "Fare", 40, 44, 88, 88, 20, Ink, bold: true);

        Label(gt, "BarLabel", "Boarding…", 170, 24, 230, 24, 18, Ink, align: TextAlign.Left);
        Box(gt, "BarBack", 170, 54, 230, 20, Color.Hex("#2c3646"), 10);
        var bar = Box(gt, "Bar", 170, 54, 230, 20, Good, 10);
        hud.Bar = bar.GetComponent<Image>();
        hud.Bar!.Type = ImageType.Filled;
        hud.Bar.FillMethod = FillMethod.Horizontal;

        var icon = Box(gt, "BusIcon", 170, 92, 60, 60, Color.White);
        var iconImage = icon.GetComponent<Image>()!;
        iconImage.Sprite = new Sprite(BusIcon(), "bus icon");
        iconImage.PreserveAspect = true;
        var tall = Box(gt, "Level", 250, 92, 22, 60, Color.Hex("#4aa3ff"), 6);
        hud.Level = tall.GetComponent<Image>();
        hud.Level!.Type = ImageType.Filled;
        hud.Level.FillMethod = FillMethod.Vertical;
        Label(gt, "IconLabel", "Sprite and\nvertical fill", 284, 92, 120, 60, 17, Muted, align: TextAlign.Left);
    }

    /// <summary>A 32×32 bus seen from the side, for the sprite image.</summary>
    static Texture2D BusIcon()
    {
        var t = new Texture2D(32, 32, "bus icon");
        t.Fill(Color.Clear);
        t.FillRect(2, 8, 28, 16, Accent);
        t.FillRect(4, 11, 6, 6, Color.Hex("#2b3440"));
        t.FillRect(12, 11, 6, 6, Color.Hex("#2b3440"));
        t.FillRect(20, 11, 8, 6, Color.Hex("#2b3440"));
        // The wheels start on the last row of the body, so no gap shows between them.
        t.FillRect(6, 23, 6, 5, Color.Hex("#1b1f27"));
        t.FillRect(21, 23, 6, 5, Color.Hex("#1b1f27"));
        // Keeps the pixels sharp when the 32 texel icon is stretched to 60 units.
        t.Smooth = false;
        return t;
    }

    /// <summary>A box with an image, placed from its parent's top-left (or another anchor) in reference units.</summary>
    static SceneObject Box(Transform parent, string name, float x, float y, float w, float h, Color color, float radius = 0, Vector2? anchor = null)
    {
        var o = Node(parent, name, x, y, w, h, anchor);
        // An Image is added in every case, which is why callers can use GetComponent<Image>()! on
        // the result.
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return o;
    }

    static SceneObject Node(Transform parent, string name, float x, float y, float w, float h, Vector2? anchor = null)
    {
        var o = new SceneObject(name, parent);
        // Without an anchor the offset counts from the parent's top-left corner; with (1, 1) it
        // counts from the bottom-right, so negative offsets move the box inwards.
        var a = anchor ?? Vector2.Zero;
        o.AddComponent<RectTransform>().Place(a, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    /// <summary>
    /// Returns the Text and not its object, so that the caller can pass it straight to DemoHud or
    /// an input field.
    /// </summary>
    static Text Label(Transform parent, string name, string value, float x, float y, float w, float h, float size, Color color,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var t = Node(parent, name, x, y, w, h).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = align;
        return t;
    }
}

/// <summary>Circles the camera around the block, always looking at its centre.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 Centre;
    public float Radius = 60, Height = 30, DegreesPerSecond = 6;
    /// <summary>
    /// Degrees around the circle, measured from +X towards +Z.
    /// </summary>
    float angle = 35f;

    /// <summary>
    /// Sets the pose at the start, before the first update has moved the angle.
    /// </summary>
    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        angle += DegreesPerSecond * Time.DeltaTime;
        Place();
    }

    void Place()
    {
        // With Build's values the start angle of 35 degrees gives about (96.7, 58, 67.7). Radius
        // must not be zero, or the view would run parallel to the up vector.
        float a = angle * MathUtil.Deg2Rad;
        var pos = Centre + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        Transform.Position = pos;
        Transform.Rotation = MathUtil.LookRotation(Centre - pos, Vector3.UnitY);
    }
}

/// <summary>The demo's widget logic: counts clicks, shows a held W, animates the fills and the ticker.</summary>
public sealed class DemoHud : Component
{
    /// <summary>
    /// BuildCanvas fills these in. Each is checked for null before use, so the component also runs
    /// with some of its widgets missing.
    /// </summary>
    public Text? Clicks, KeyLabel, SliderLabel;
    public Image? KeyBar, Radial, Bar, Level;
    public RectTransform? Ticker;
    public AudioSource? Sound;
    int clicks;
    /// <summary>
    /// held is the length in seconds of the current or latest press of W; t is the running clock
    /// behind the fills and the ticker.
    /// </summary>
    float held, t;
    bool wasHeld;

    public void Clicked()
    {
        // The count goes up even when there is no label to show it.
        clicks++;
        if (Clicks != null) Clicks.Value = $"Clicks: {clicks}";
        Sound?.PlayOneShot(Audio.SoundBank.Shared.Select);
        Log.Info($"demo: button clicked {clicks}");
    }

    public void VolumeChanged(float v)
    {
        // Expects a fraction from 0 to 1 and shows whole percent: 0.347 becomes 35.
        if (SliderLabel != null) SliderLabel.Value = $"Volume {MathF.Round(v * 100)}%";
    }

    protected override void OnUpdate()
    {
        // Unscaled time drives the whole panel, whereas DemoOrbit moves on Time.DeltaTime.
        float dt = Time.UnscaledDeltaTime;
        t += dt;
        bool w = Input.GetKey(Key.W);
        // Runs only on the frame in which W changes, so a long press gives one log line and one
        // label change.
        if (w != wasHeld)
        {
            wasHeld = w;
            if (w) Log.Info("demo: W held");
            else Log.Info($"demo: W released after {held:0.00} s");
            if (KeyLabel != null) KeyLabel.Value = w ? "W held" : "W: not held";
            // Cleared on the press and not on the release, because the release message above still
            // needs the length of the press that ended.
            if (w) held = 0;
        }
        if (w) held += dt;
        // Fills in 1.5 s and stays full. On release it drains from wherever it stood at one full
        // bar per second: a 0.6 s press reaches 0.4 and is empty 0.4 s later.
        if (KeyBar != null) KeyBar.FillAmount = w ? MathF.Min(1f, held / 1.5f) : MathF.Max(0f, KeyBar.FillAmount - dt);
        // One turn every 5 s, jumping back to empty at the end.
        if (Radial != null) Radial.FillAmount = t * 0.2f % 1f;
        // The half offset and half amplitude map the sine onto 0 to 1. The level below uses a
        // slower rate and a shifted phase, so the two do not move in step.
        if (Bar != null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.9f);
        if (Level != null) Level.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.6f + 1f);
        if (Ticker != null)
        {
            // Slides left from 12 to -508 at 40 units per second, then starts again, a cycle of 13
            // s. Only X is changed; Y keeps its placed value.
            float x = 12 - (t * 40f % 520f);
            Ticker.AnchoredPosition = new Vector2(x, Ticker.AnchoredPosition.Y);
        }
    }
}
