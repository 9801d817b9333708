/*
 * Holds three independent scene components: a one-shot event, a billboard and a 2D pickup. The
 * event and the billboard reach the running game through Toolbox.GameplayScript, as does a coin
 * when it pays, and each checks that it is alive first, so they also work in a scene without
 * gameplay. InitEvent has to be called from outside; the other two run on engine callbacks.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>A one-shot scene event: spawns an object at a point or completes the level, then removes itself.</summary>
public sealed class OnTrigger_EventInstantiator : Component
{
    public enum EventType { INSTANTIATE_OBJECT = 0, LEVEL_COMPLETE = 1 }

    public EventType type;
    public Template? obj;
    public Transform? init_point;

    public void InitEvent()
    {
        switch (type)
        {
            case EventType.INSTANTIATE_OBJECT:
                if (obj != null && init_point != null) obj.Instantiate(init_point.Position, init_point.Rotation);
                else Log.Warn($"event '{Name}': nothing to create or no point to create it at");
                break;
            case EventType.LEVEL_COMPLETE:
                var gameplay = Toolbox.GameplayScript;
                if (gameplay.IsAlive()) gameplay.LevelCompleteHandling();
                break;
        }
        // Runs whichever case was taken, even if nothing could be created, so an event cannot be
        // fired again later.
        Destroy(SceneObject);
    }
}

/// <summary>A billboard that keeps facing the game scene's main camera.</summary>
public sealed class LookTowardCam : Component
{
    /// <summary>
    /// Looked up once, in OnStart; if gameplay or its camera is not there by then, the object never
    /// turns.
    /// </summary>
    Transform? cam;

    protected override void OnStart()
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && gameplay.camListner.IsAlive()) cam = gameplay.camListner!.Transform;
    }

    protected override void OnUpdate()
    {
        if (cam == null || cam.Owner.IsDestroyed) return;
        Transform.LookAt(cam.Position, Vector3.UnitY);
    }
}

/// <summary>A pickup in the 2D layer: a coin flies off and pays one coin; anything else just goes.</summary>
public sealed class CollectableHandler : Component
{
    public enum Type { COIN = 0, FLARE = 1, SHIELD = 2, BOOST = 3, REPAIR = 4 }

    bool startAnim;
    public Type type;
    public bool moveToRandomPoint;
    Vector3 randomPoint;

    public bool Collected => startAnim;

    protected override void OnStart()
    {
        // Picks a target at most 5 units from the starting position.
        if (moveToRandomPoint) randomPoint = Transform.Position + Runtime.Random.InsideUnitSphere * 5f;
    }

    protected override void OnUpdate()
    {
        var t = Transform;
        if (startAnim)
        {
            // Moves 42 units left and 30 up per second, whatever the frame rate.
            t.Position += new Vector3(-1.4f, 1f, 0f) * (30f * Time.DeltaTime);
            // Shrinks per frame, not per second: from scale 1 it takes about 50 frames to reach 0.
            if (t.LocalScale.X > 0f) t.LocalScale -= new Vector3(0.02f);
        }
        if (moveToRandomPoint)
        {
            // Covers 5% of the remaining distance each frame, so it slows as it nears. The 0.2
            // cut-off below ends the approach: from 4 units away that takes 59 frames.
            t.Position += (randomPoint - t.Position) * 0.05f;
            if (Vector3.Distance(t.Position, randomPoint) < 0.2f) moveToRandomPoint = false;
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("PlayerWing")) return;
        if (type != Type.COIN)
        {
            Destroy(SceneObject);
            return;
        }
        startAnim = true;
        var size = GetComponent<SizeAnimation>();
        // The pulse also writes the scale and would work against the shrinking in OnUpdate; the
        // tween is switched off below so that it does not compete for the position.
        if (size != null) size.Enabled = false;
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive()) gameplay.IncrementGoldCoins(1);
        var tween = GetComponent<TweenMovementToTransform>();
        if (tween != null) tween.Enabled = false;
        // The one-second delay leaves time for the fly-off to be seen.
        Destroy(SceneObject, 1f);
    }
}
