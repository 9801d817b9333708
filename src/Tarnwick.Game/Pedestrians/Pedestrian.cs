using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// An ambient walker: straight ahead along its own facing, turning toward its target waypoint, stopping while its
/// forward sensor sees something, animated only while visible, and handed back to its pool when it strays from its
/// spawner, leaves the spawner's volume or is run over.
/// </summary>
[IndexedComponent]
public sealed class Pedestrian : Component
{
    public enum MovementType { IDLE = 0, WALK = 1, RUN = 2 }

    public MovementType movementType = MovementType.IDLE;
    MovementType defaultMovementType;
    public Transform? target;
    public float walkSpeed = 0.2f;
    public float runSpeed = 0.2f;
    public float rotationSpeed = 1.0f;
    bool isDestroyed;
    public MeshRenderer? meshRend;
    public Animator? anim;
    public Template? ragdoll;
    Transform? spawner;
    float maxDistRadius;
    public Transform? raycastPoint;
    public float sensorLength = 5.0f;
    Vector3 fwd;
    public AudioClip[] deadSound = [];
    float distTimeCheck = 5.0f;

    /// <summary>The spawner this pedestrian belongs to; setting it fixes the removal distance at the spawner
    /// sphere's radius (unscaled) + 5.</summary>
    public Transform? Spawner
    {
        get => spawner;
        set
        {
            spawner = value;
            var sphere = value?.Owner.GetComponent<SphereCollider>();
            maxDistRadius = (sphere?.Radius ?? 0f) + 5f;
        }
    }

    /// <summary>Removed and not yet enabled again.</summary>
    public bool IsRemoved => isDestroyed;
    public float MaxDistRadius => maxDistRadius;
    public Vector3 SensorDirection => fwd;

    protected override void OnEnable() => isDestroyed = false;

    protected override void OnStart()
    {
        defaultMovementType = movementType;
        distTimeCheck += Runtime.Random.Range(5, 10);
        UpdateAnimator();
    }

    protected override void OnUpdate()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (anim != null && meshRend != null)
        {
            bool visible = meshRend.IsActiveAndEnabled && meshRend.IsVisible;
            if (anim.Enabled != visible) anim.Enabled = visible;
        }

        var t = Transform;
        if (movementType == MovementType.WALK) t.Position += t.Forward * (walkSpeed * dt);
        else if (movementType == MovementType.RUN) t.Position += t.Forward * (runSpeed * dt);

        DistanceCheck(dt);
        if (isDestroyed) return;
        Sensor();

        if (target.IsAlive())
        {
            var to = target!.Position - t.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(to, t.Up);
                t.Rotation = Quaternion.Normalize(Quaternion.Lerp(t.Rotation, look, Math.Clamp(rotationSpeed * dt, 0f, 1f)));
            }
        }
    }

    void DistanceCheck(float dt)
    {
        distTimeCheck -= dt;
        if (distTimeCheck > 0f) return;
        if (spawner.IsAlive() && Vector3.Distance(Transform.Position, spawner!.Position) > maxDistRadius)
        {
            var manager = spawner.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager;
            if (manager != null) DestroyPedestrian(manager);
        }
        distTimeCheck += Runtime.Random.Range(5, 10);
    }

    void Sensor()
    {
        var origin = raycastPoint != null ? raycastPoint : Transform;
        fwd = origin.Forward;
        bool hit = Physics.Raycast(origin.Position, fwd, sensorLength);
        var wanted = hit ? MovementType.IDLE : defaultMovementType;
        if (wanted == movementType) return;
        movementType = wanted;
        UpdateAnimator();
    }

    void UpdateAnimator() => anim?.SetInteger("MoveState", (int)movementType);

    /// <summary>Run over by the bus: a ragdoll in its place, one death cry, and back to the pool.</summary>
    public void Dead()
    {
        movementType = MovementType.IDLE;
        ragdoll?.Instantiate(Transform.Position, Transform.Rotation);
        if (deadSound.Length > 0)
        {
            var clip = deadSound[Runtime.Random.Range(0, deadSound.Length)];
            var sounds = Toolbox.Soundmanager;
            if (sounds.IsAlive()) sounds.PlaySound(clip);
            else Log.Warn("pedestrian: no sound manager for the death sound");
        }
        // Walks again when reused from the pool; the animator catches up at its next sensor change.
        movementType = MovementType.WALK;
        var manager = spawner.IsAlive() ? spawner!.Owner.GetComponent<PedestrianSpawner>()?.pediSystemManager : null;
        if (manager != null) DestroyPedestrian(manager);
    }

    public void DestroyPedestrian(PedestrianSystemManager pedestrianSystem)
    {
        if (isDestroyed) return;
        isDestroyed = true;
        pedestrianSystem.curPedestiansSpawned--;
        if (pedestrianSystem.usePooling) SceneObject.SetActive(false);
        else Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Waypoint") || !target.IsAlive() || other.SceneObject != target!.Owner) return;
        try
        {
            var wp = other.GetComponent<Waypoint>();
            if (wp != null) target = wp.GetNextWaypoint();
        }
        catch (Exception) { /* a broken waypoint leaves the target as it is */ }
    }
}
