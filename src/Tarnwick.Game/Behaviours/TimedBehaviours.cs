using System.Collections;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Hides its own object a set time after each enabling.</summary>
public sealed class TimelyDisableRender : Component
{
    float time;
    public float disableTime = 1f;

    protected override void OnEnable() => time = 0;

    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        if (time >= disableTime) SceneObject.SetActive(false);
    }
}

/// <summary>Destroys its own object a set time after it starts.</summary>
public sealed class DestroyAfterTime : Component
{
    public float time = 2f;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return Wait.Seconds(time);
        Destroy(SceneObject);
    }
}
