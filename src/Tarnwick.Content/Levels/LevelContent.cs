using System.Globalization;
using System.Numerics;
using Tarnwick.Content.Audio;
using Tarnwick.Content.City;
using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick.Content.Levels;

/// <summary>
/// The levels as resources: a settings asset per level ("Prefabs/LevelsScriptables/N", read for the selected mode)
/// and a level object per level ("Prefabs/Levels/N") built on the city's stops from the levels table.
/// </summary>
public static class LevelContent
{
    public const int LevelCount = LevelTable.LevelCount;
    public const string PassengerPath = "Prefabs/Passengers/";
    public const int PassengerKinds = 16;

    public static void Register(Runtime rt)
    {
        for (int i = 0; i < LevelCount; i++)
        {
            int level = i;
            string n = level.ToString(CultureInfo.InvariantCulture);
            rt.Resources.Register(Constants.PrefabFolderPath + Constants.LevelsScriptablesFolderPath + n, () => (object?)Data(level) ?? new LevelData());
            rt.Resources.RegisterTemplate(Constants.PrefabFolderPath + Constants.LevelsFolderPath + n, () => Build(level));
        }
    }

    /// <summary>The mode being played, or the first one outside a session.</summary>
    public static int CurrentMode => Toolbox.IsReady ? Toolbox.DB.prefs.LastSelectedMode : 0;

    /// <summary>The level as the current mode plays it.</summary>
    public static LevelDef? Def(int level) => LevelTable.Get(level)?.ForMode(CurrentMode);

    static LevelData? Data(int level)
    {
        var d = Def(level);
        if (d == null) { Log.Error($"levels: no level {level} in the table"); return null; }
        return new LevelData { allowedPanelties = d.Penalties, isRaining = d.Rain, isNight = d.Night, Showtutorial = d.Tutorial, gameSceneIndex = 0 };
    }

    /// <summary>The level object: spawn point and one stop group holding the level's stop triggers.</summary>
    static SceneObject Build(int level)
    {
        var root = new SceneObject("Level " + (level + 1).ToString(CultureInfo.InvariantCulture));
        var handler = root.AddComponent(new LevelHandler());
        var def = Def(level);
        var layout = Runtime.Current.FindFirst<CityInfo>()?.Layout;
        if (def == null || layout == null)
        {
            Log.Error($"levels: level {level} cannot be built ({(def == null ? "not in the table" : "no city in the scene")})");
            return root;
        }
        var spawn = layout.Spawns.Find(s => s.Index == def.Spawn) ?? layout.Spawns.FirstOrDefault();
        var sp = new SceneObject("Spawn Point", root.Transform);
        if (spawn != null) sp.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        handler.playerSpawnPoint = sp.Transform;

        var group = new SceneObject("Stops", root.Transform);
        handler.passengerPoints = [group];
        var first = layout.Stop(def.Pickups[0]);
        var drop = layout.Stop(def.DropOff);
        var second = def.TwoStops ? layout.Stop(def.Pickups[1]) : null;
        if (first == null || drop == null || def.TwoStops && second == null)
        {
            Log.Error($"levels: level {level} names a stop the city does not have");
            return root;
        }

        var pickup = StopTrigger(group, first, "PickPoint", pickupLook: true);
        var roster = pickup.AddComponent(new PassengerPickupHandler
        {
            stopName = Voice(first, next: false),
            nextStop = Voice(second ?? drop, next: true),
            doublebool = def.TwoStops,
        });
        var finalDrop = StopTrigger(group, drop, "DropPoint", pickupLook: false);
        finalDrop.AddComponent(new PassengerDropoffHandler { stopName = Voice(drop, next: false) });

        // Who waits where: the first stop's riders at its shelter, the second stop's at theirs.
        // The first stop's riders are the roster's first boarding group; the rest wait at the second stop.
        int atFirst = PassengerRoster.Boarding(level, 0).Count;
        var prefabs = new Template?[5];
        var waits = new Transform[5];
        SceneObject? secondPickup = null;
        if (second != null)
        {
            secondPickup = StopTrigger(group, second, "PickPoint", pickupLook: true);
            // Only the first stop's roster runs; this one is read for its name and handed the bus.
            secondPickup.AddComponent(new PassengerPickupHandler { stopName = Voice(second, next: false), nextStop = Voice(drop, next: true), doublebool = true }).Enabled = false;
            secondPickup.AddComponent(new RevealWhenUsed { Target = finalDrop });
        }
        for (int i = 0; i < 5; i++)
        {
            var site = i < atFirst || second == null ? first : second;
            int slot = i < atFirst || second == null ? i : i - atFirst + 1;
            var w = new SceneObject("Wait " + i, group.Transform);
            var at = site.WaitPoints[Math.Clamp(slot, 0, site.WaitPoints.Length - 1)];
            w.Transform.SetPositionAndRotation(at.Position, at.Rotation);
            waits[i] = w.Transform;
            prefabs[i] = Resources.Load<Template>(PassengerPath + ((level * 5 + i * 3) % PassengerKinds).ToString(CultureInfo.InvariantCulture));
        }
        roster.passengerPrefab = prefabs!;
        roster.passengerWaitPoint = waits;
        roster.dropOffPoint = secondPickup ?? finalDrop;
        roster.seconddropoff = second != null ? finalDrop : null;
        // The drop-off (or the second stop) appears once boarding begins; the final drop-off of a two-stop level
        // once the bus has called at the second stop.
        finalDrop.SetActive(false);
        secondPickup?.SetActive(false);
        return root;
    }

    static AudioClip Voice(StopSite site, bool next) => next ? SoundBank.Shared.NextStop(site.Index) : SoundBank.Shared.StopName(site.Index);

    /// <summary>A stop's trigger as the bus logic wants it: tagged, a box trigger, a glowing bay on the road, and the
    /// alignment point as its last child.</summary>
    static SceneObject StopTrigger(SceneObject parent, StopSite site, string tag, bool pickupLook)
    {
        var o = new SceneObject((tag == "PickPoint" ? "Pickup " : "Drop-off ") + site.Name, parent.Transform) { Tag = tag };
        o.Transform.SetPositionAndRotation(site.TriggerCenter, site.Rotation);
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = site.TriggerSize });
        var bay = new SceneObject("Bay", o.Transform);
        bay.Transform.LocalPosition = new Vector3(0, -site.TriggerSize.Y / 2 + 0.06f, 0);
        bay.AddComponent(new MeshRenderer { Mesh = BayMesh, Material = pickupLook ? PickupBay : DropBay });
        bay.AddComponent(new BayPulse());
        var align = new SceneObject("Alignment", o.Transform);
        align.Transform.SetPositionAndRotation(site.Alignment.Position, site.Alignment.Rotation);
        return o;
    }

    static readonly Material PickupBay = new() { Name = "pickup-bay", Color = new Color(1f, 0.78f, 0.15f, 0.45f), Transparent = true, Unlit = true };
    static readonly Material DropBay = new() { Name = "drop-bay", Color = new Color(0.25f, 0.95f, 0.45f, 0.45f), Transparent = true, Unlit = true };

    /// <summary>An outlined box marked on the road, the size of a bus bay.</summary>
    static readonly Mesh BayMesh = BuildBay();

    static Mesh BuildBay()
    {
        var b = new MeshBuilder();
        const float w = CityGenerator.StopTriggerWidth / 2 + 0.4f, l = CityGenerator.StopTriggerLength / 2, t = 0.35f;
        var c = Color.White;
        void Strip(float x0, float z0, float x1, float z1) => b.AddQuad(new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), new(x0, 0, z0), c, Vector2.Zero, Vector2.One);
        Strip(-w, -l, w, -l + t); Strip(-w, l - t, w, l);
        Strip(-w, -l, -w + t, l); Strip(w - t, -l, w, l);
        var fill = c.WithAlpha(0.35f);
        b.AddQuad(new(-w + t, 0, l - t), new(w - t, 0, l - t), new(w - t, 0, -l + t), new(-w + t, 0, -l + t), fill, Vector2.Zero, Vector2.One);
        return b.ToMesh("stop-bay");
    }
}

/// <summary>Shows <see cref="Target"/> when this stop is used up (its object switched off), so the next leg appears.</summary>
public sealed class RevealWhenUsed : Component
{
    public SceneObject? Target;

    protected override void OnDisable()
    {
        if (Target.IsAlive() && !SceneObject.IsDestroyed) Target!.SetActive(true);
    }
}

/// <summary>The bay marking breathes so the stop catches the eye.</summary>
public sealed class BayPulse : Component
{
    protected override void OnUpdate()
    {
        float s = 1f + 0.03f * MathF.Sin(Time.UnscaledTime * 3f);
        Transform.LocalScale = new Vector3(s, 1, s);
    }
}
