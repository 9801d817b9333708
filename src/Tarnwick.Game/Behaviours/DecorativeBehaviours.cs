using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>
/// Shake and pop: on each enabling it shrinks the object to <see cref="scaleVal"/> and rocks it about Z between
/// −<see cref="rotateLimit"/> and +<see cref="rotateLimit"/>, then restores it and switches itself off.
/// </summary>
public sealed class ShakeAnimation : Component
{
    public float rotateLimit = 10f;
    public float delayInTransition = 0.05f;
    public float animationDuration = 0.6f;
    public float scaleVal = 0.8f;
    bool isRight;   // carried over between enablings, so a second shake may start the other way
    Vector3 initialScale;
    float t = 1f;
    float time;

    protected override void OnEnable()
    {
        initialScale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scaleVal);
        t = delayInTransition;
        time = animationDuration;
    }

    protected override void OnUpdate()
    {
        time -= Time.DeltaTime;
        if (time > 0)
        {
            t -= Time.DeltaTime;
            if (t <= 0)
            {
                float deg = isRight ? rotateLimit : -rotateLimit;
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathUtil.Deg2Rad);
                isRight = !isRight;
                t = delayInTransition;
            }
        }
        else
        {
            Transform.LocalScale = initialScale;
            Transform.Rotation = Quaternion.Identity;
            Enabled = false;
        }
    }
}

/// <summary>
/// A heartbeat between <see cref="minSize"/> and <see cref="maxSize"/>, or a one-off pop from nothing up to
/// <see cref="maxSize"/>. Scale changes by <see cref="speed"/> a frame, so it follows the frame rate.
/// </summary>
public sealed class SizeAnimation : Component
{
#pragma warning disable CS8981   // the game's own lower-case name
    public enum state { HEARBEAT = 0, POPUP = 1 }
#pragma warning restore CS8981

    public float startDelay;
    public float minSize = 1.0f;
    public float maxSize = 1.5f;
    /// <summary>Scale change per frame.</summary>
    public float speed = 0.005f;
    public bool mStart;
    public bool isMaxSize;
    public state animationState = state.HEARBEAT;

    protected override void OnEnable()
    {
        Invoke(nameof(Initialize), startDelay);
        if (animationState == state.POPUP) Transform.LocalScale = Vector3.Zero;
    }

    public void Initialize() => mStart = true;

    protected override void OnUpdate()
    {
        if (!mStart) return;
        if (animationState == state.POPUP) PopUp();
        else if (isMaxSize) GoLow();
        else GoHigh();
    }

    void PopUp()
    {
        Grow(speed);
        if (Transform.LocalScale.X > maxSize) mStart = false;
    }

    // GoLow grows and GoHigh shrinks: the names say which end the beat is heading away from.
    void GoLow()
    {
        Grow(speed);
        if (Transform.LocalScale.X > maxSize) isMaxSize = false;
    }

    void GoHigh()
    {
        Grow(-speed);
        if (Transform.LocalScale.X <= minSize) isMaxSize = true;
    }

    void Grow(float by) => Transform.LocalScale += new Vector3(by);
}

/// <summary>Turns its object a fixed number of degrees about its own axes every physics step.</summary>
public sealed class RotateAlways : Component
{
    /// <summary>Degrees per physics step.</summary>
    public float speed = 1f;
    public bool xRotation;
    public bool yRotation;
    public bool zRotation;

    protected override void OnPhysicsStep()
    {
        // Three turns one after another, not one combined turn: the order matters once two axes are on.
        if (xRotation) Transform.Rotate(new Vector3(speed, 0, 0));
        if (yRotation) Transform.Rotate(new Vector3(0, speed, 0));
        if (zRotation) Transform.Rotate(new Vector3(0, 0, speed));
    }
}

/// <summary>Drifts its object along one axis at a constant speed in game time.</summary>
public sealed class MoveInDir : Component
{
    public enum State { pos_X = 0, neg_X = 1, pos_Y = 2, neg_Y = 3, pos_Z = 4, neg_Z = 5 }

    public State state = State.pos_X;
    /// <summary>Units per second.</summary>
    public float speed = 1f;
    /// <summary>Along the world's axis rather than the object's own.</summary>
    public bool global;

    protected override void OnUpdate()
    {
        var axis = state switch
        {
            State.pos_X or State.neg_X => Vector3.UnitX,
            State.pos_Y or State.neg_Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
        if (!global) axis = Transform.TransformDirection(axis);
        float sign = state is State.neg_X or State.neg_Y or State.neg_Z ? -1f : 1f;
        Transform.Position += axis * (sign * speed * Time.DeltaTime);
    }
}

/// <summary>
/// A drawn wheel that keeps its place on the body but takes the physical wheel's height (suspension) and
/// its rotation (spin and steer).
/// </summary>
public sealed class FakeWheel : Component
{
    public Transform? referenceWheel;
    public Transform? fakeWheel;
    public Vector3 newPosition;

    protected override void OnCreate() => fakeWheel = Transform;

    protected override void OnUpdate()
    {
        if (referenceWheel == null || fakeWheel == null || referenceWheel.Owner.IsDestroyed) return;
        var p = fakeWheel.Position;
        newPosition = new Vector3(p.X, referenceWheel.Position.Y, p.Z);
        fakeWheel.SetPositionAndRotation(newPosition, referenceWheel.Rotation);
    }
}

/// <summary>
/// Jitters a camera about its resting place while <see cref="shakeDuration"/> is above 0 and holds it there
/// otherwise. A shake is started by setting <see cref="shakeDuration"/>, or through <see cref="Shake"/>.
/// </summary>
public sealed class CameraShake : Component
{
    public Transform? camTransform;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    Routine? shaking;

    protected override void OnCreate() => camTransform ??= Transform;

    protected override void OnEnable()
    {
        if (camTransform != null) originalPos = camTransform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        // While Shake() runs it owns the camera, so the duration is not spent twice a frame.
        if (shaking != null) return;
        Step();
    }

    void Step()
    {
        if (camTransform == null) return;
        if (shakeDuration > 0)
        {
            camTransform.LocalPosition = originalPos + Runtime.Random.InsideUnitSphere * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform.LocalPosition = originalPos;
        }
    }

    /// <summary>
    /// Plays out the current <see cref="shakeDuration"/> from the next frame on, one jitter a frame, then puts
    /// the camera back. Spread over frames so the shake is seen; a single frame of jitters would show only its last.
    /// </summary>
    public void Shake()
    {
        if (shaking != null) return;
        shaking = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        yield return Wait.Frames(1);
        while (shakeDuration > 0)
        {
            Step();
            yield return Wait.Frames(1);
        }
        Step();   // sets the duration to 0 and the camera back at its resting place
        shaking = null;
    }

    protected override void OnDisable()
    {
        StopRoutine(shaking);
        shaking = null;
    }
}

/// <summary>Paints the car body with one of its materials, drawn at random on each enabling.</summary>
public sealed class RandomCarColor : Component
{
    public MeshRenderer? CarBody;
    public Material[] BodyMat = [];

    protected override void OnEnable() => Apply_RandomMat();

    public void Apply_RandomMat()
    {
        if (CarBody == null || BodyMat.Length == 0) return;
        // The last material of the list is never drawn (it is kept for something else); with one the draw is 0.
        int draw = Runtime.Random.Range(0, BodyMat.Length - 1);
        CarBody.Material = BodyMat[draw];
    }

    /// <summary>Kept for editor events that call it; tinting is done by the materials instead.</summary>
    public void Apply_RandomColor() { }
}
