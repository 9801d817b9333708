/*
 * Stamps the time in OnStart, then compares the clock with it on each physics step until DelayTime
 * has passed, when Run performs the action picked by state. The methodCalled flag keeps that to a
 * single run, except that the spawning case clears it and so repeats.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Performs one configured action after a delay (checked every physics step).</summary>
public sealed class CallAfterTime : Component
{
    public enum State { CALLSCENE = 0, DESTROY = 1, INSTANTIATE_OBJ_NonStop = 2, OTHER = 3 }

    float t;
    bool methodCalled;
    public Template? objToInstantiate;
    public float DelayTime;
    public State state;
    public string? sceneName;

    protected override void OnStart() => t = Time.TimeSinceStart;

    protected override void OnPhysicsStep()
    {
        if (Time.TimeSinceStart < t + DelayTime || methodCalled) return;
        // Marked first so that the repeating action can re-arm itself.
        methodCalled = true;
        Run();
    }

    void Run()
    {
        switch (state)
        {
            case State.CALLSCENE:
                if (string.IsNullOrEmpty(sceneName)) Log.Error("Please Enter the Scene Name to be loaded In SCENENAME string");
                else Runtime.Scenes.Load(sceneName);
                break;
            case State.DESTROY:
                Destroy(SceneObject);
                break;
            case State.INSTANTIATE_OBJ_NonStop:
                objToInstantiate?.Instantiate(Transform.Position, Quaternion.Identity);
                // The wait restarts from now, so a late step also delays the next spawn; with
                // DelayTime 0 it spawns on every physics step.
                t = Time.TimeSinceStart;
                methodCalled = false;
                break;
            // OTHER ends here and logs once, since methodCalled stays set.
            default:
                Log.Error("None of the cases ran in CallAfterTime Script");
                break;
        }
    }
}
