using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// A blast where its object first appears: pushes every body within <see cref="radius"/> away and tells every
/// object it reaches to take <see cref="damage"/> ("ApplyDamage"), if anything there listens.
/// </summary>
public sealed class ExplisionForceOnInit : Component
{
    public float radius = 10f;
    public float power = 10f;
    public float damage = 10f;

    const float UpwardsModifier = 3f;
    readonly List<Collider> hits = new();

    protected override void OnStart()
    {
        var centre = Transform.Position;
        Physics.OverlapSphere(centre, radius, hits, Physics.AllLayers, QueryTriggers.Collide);
        foreach (var c in hits)
        {
            if (c.IsDestroyed) continue;
            var obj = c.SceneObject;
            obj.GetComponent<RigidBody>()?.AddExplosionForce(power, centre, radius, UpwardsModifier);
            obj.SendMessage("ApplyDamage", damage, requireReceiver: false);
        }
        hits.Clear();
    }
}

/// <summary>Holds the camera shake for the editor; it only leaves a marker line in the log when it starts.</summary>
public sealed class CameraEventHandler : Component
{
    public CameraShake? shakeScript;

    protected override void OnStart() => Log.Error("Reference is not a bad thing here!");
}
