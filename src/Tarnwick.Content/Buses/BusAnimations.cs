using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Content.Buses;

/// <summary>Door, wiper and boarding-camera state machines of a bus.</summary>
static class BusAnimations
{
    public const string RightOpen = "right_open", LeftOpen = "left_open", RightClose = "right_close", LeftClose = "left_close";
    public const float DoorSeconds = 1.1f;
    const float PlugOut = 0.09f;

    /// <summary>
    /// Both sides open and close on their own. A state is "one side moving, the other side standing open or shut",
    /// so each side's trigger works whatever the other side is doing.
    /// </summary>
    public static AnimatorController Doors(BusModel m, string name)
    {
        var c = new AnimatorController("doors:" + name).AddTrigger(RightOpen, LeftOpen, RightClose, LeftClose);
        c.AddState("Closed", Pose(m, "closed", false, false, null));
        string State(bool rightMoving, bool opening, bool otherOpen) =>
            $"{(rightMoving ? "Right" : "Left")}{(opening ? "Opening" : "Closing")}{(otherOpen ? "_OtherOpen" : "")}";
        foreach (bool right in new[] { true, false })
            foreach (bool opening in new[] { true, false })
                foreach (bool otherOpen in new[] { false, true })
                {
                    bool r = right ? opening : otherOpen, l = right ? otherOpen : opening;
                    c.AddState(State(right, opening, otherOpen), Pose(m, State(right, opening, otherOpen), r, l, right));
                }
        void Link(string from, bool r, bool l)
        {
            c.AddTransition(from, State(true, !r, l)).When(r ? RightClose : RightOpen).Over(0.12f);
            c.AddTransition(from, State(false, !l, r)).When(l ? LeftClose : LeftOpen).Over(0.12f);
        }
        Link("Closed", false, false);
        foreach (bool right in new[] { true, false })
            foreach (bool opening in new[] { true, false })
                foreach (bool otherOpen in new[] { false, true })
                {
                    bool r = right ? opening : otherOpen, l = right ? otherOpen : opening;
                    Link(State(right, opening, otherOpen), r, l);
                }
        return c;
    }

    /// <summary>A clip moving the leaves of one side (or none) to the end pose given by the two open flags.</summary>
    static AnimationClip Pose(BusModel m, string name, bool rightOpen, bool leftOpen, bool? movingRight)
    {
        var clip = new AnimationClip(name);
        foreach (var leaf in m.Leaves)
        {
            bool open = leaf.Right ? rightOpen : leftOpen;
            var shut = leaf.Hinge;
            var outward = new Vector3(leaf.Right ? -PlugOut : PlugOut, 0, 0);
            var ajar = shut + outward;
            var wide = shut + outward + new Vector3(0, 0, leaf.SlideZ);
            bool moves = leaf.Right == movingRight;
            if (!moves)
            {
                var hold = open ? wide : shut;
                clip.Move(leaf.Name, (0f, hold), (DoorSeconds, hold));
            }
            else if (open)
                clip.Move(leaf.Name, KeyInterpolation.Smooth, (0f, shut), (0.3f, ajar), (DoorSeconds, wide));
            else
                clip.Move(leaf.Name, KeyInterpolation.Smooth, (0f, wide), (DoorSeconds - 0.3f, ajar), (DoorSeconds, shut));
        }
        return clip;
    }

    /// <summary>Wipers park along the bottom of the glass; "Start" sweeps them until "Stop".</summary>
    public static AnimatorController Wipers(BusModel m, string name)
    {
        float tilt = -m.WindscreenTilt;
        var park = new Vector3(tilt, 0, -84f);
        var up = new Vector3(tilt, 0, 4f);
        var idle = new AnimationClip("park");
        var sweep = new AnimationClip("sweep", loop: true);
        for (int i = 0; i < m.WiperPivots.Length; i++)
        {
            string path = "Wiper" + i;
            idle.Turn(path, (0f, park), (0.1f, park));
            sweep.Turn(path, KeyInterpolation.Smooth, (0f, park), (0.6f, up), (1.2f, park));
        }
        var c = new AnimatorController("wipers:" + name).AddTrigger("Start", "Stop");
        c.AddState("Idle", idle);
        c.AddState("Wiping", sweep);
        c.AddTransition("Idle", "Wiping").When("Start");
        c.AddTransition("Wiping", "Idle").When("Stop").Over(0.5f);
        return c;
    }

    /// <summary>A slow push in towards the door, replayed each time the boarding camera is shown.</summary>
    public static AnimatorController BoardingMove(Vector3 from, Vector3 to, Vector3 lookFrom, Vector3 lookTo, string name)
    {
        var clip = new AnimationClip("push in")
            .Move("", KeyInterpolation.Smooth, (0f, from), (9f, to))
            .Turn("", KeyInterpolation.Smooth, (0f, lookFrom), (9f, lookTo));
        var c = new AnimatorController("boarding camera:" + name);
        c.AddState("Move", clip);
        return c;
    }
}
