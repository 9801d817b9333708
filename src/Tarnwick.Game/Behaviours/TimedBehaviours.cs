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

/// <summary>
/// Shows and hides a list of objects one step at a time, every <see cref="timeToNextStep"/> seconds: once
/// through, each twice in a row (on then off), or round and round, optionally recolouring as it goes.
/// </summary>
public sealed class TimelyEnableObjects : Component
{
    public enum State { ONETIME = 0, PINGPONG = 1, LOOP_ON_OFF = 2, LOOP_CHANGECOLOR = 3 }

    public State state;
    public SceneObject[] objects = [];
    public float timeToNextStep;
    public Color[] myColors = [];
    int colorCur;
    int cursor;
    float time;
    int pingpongCount = 1;

    protected override void OnStart() => time = timeToNextStep;

    protected override void OnUpdate()
    {
        time -= Time.DeltaTime;
        if (time > 0) return;
        Step();
        time = timeToNextStep;
    }

    void Step()
    {
        int n = objects.Length;
        if (n == 0) return;
        switch (state)
        {
            case State.ONETIME:
                if (cursor < n) Toggle(objects[cursor++]);
                break;
            case State.PINGPONG:
                if (cursor >= n) cursor = 0;
                Toggle(objects[cursor]);
                if (pingpongCount % 2 == 0) cursor++;
                pingpongCount++;
                break;
            case State.LOOP_ON_OFF:
                Wrap(n);
                Paint(objects[cursor]);
                Toggle(objects[cursor]);
                cursor++;
                break;
            case State.LOOP_CHANGECOLOR:
                Wrap(n);
                Paint(objects[cursor]);
                if (objects[cursor].IsAlive()) objects[cursor].SetActive(true);
                cursor++;
                break;
        }
    }

    // The colour moves on once per full pass over the objects.
    void Wrap(int n)
    {
        if (cursor < n) return;
        cursor = 0;
        colorCur++;
        if (colorCur >= myColors.Length) colorCur = 0;
    }

    // Objects without a flat graphic, or a list without colours, are simply not recoloured.
    void Paint(SceneObject? o)
    {
        if (!o.IsAlive() || myColors.Length == 0) return;
        if (o!.GetComponent<Graphic>() is { } g) g.Color = myColors[colorCur];
    }

    static void Toggle(SceneObject? o)
    {
        if (o.IsAlive()) o!.SetActive(!o.ActiveSelf);
    }
}

/// <summary>One effect to spawn: its template, and whether it appears where the spawner is or at the origin.</summary>
public sealed class Effect
{
    public Template? effectObj;
    public bool initAtParentPos = true;
}

/// <summary>Spawns its effects once, a set time after it first starts (not at every enabling).</summary>
public sealed class OnEnableEffectInstantiator : Component
{
    public Effect[] effect = [];
    public float time = 1f;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return Wait.Seconds(time);
        foreach (var e in effect)
        {
            if (e?.effectObj == null) continue;
            var at = e.initAtParentPos ? Transform.Position : System.Numerics.Vector3.Zero;
            e.effectObj.Instantiate(at, System.Numerics.Quaternion.Identity);
        }
    }
}
