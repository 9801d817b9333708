using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>Why a level was lost, for the fail screen to say.</summary>
public enum LevelFailReason { None, TimeUp, Penalties, Obstacle, Passenger }

public partial class GameplayScript
{
    LevelFailReason failReason;
    string failDetail = "";
    int failPenalties, failPenaltyLimit;

    public LevelFailReason FailReason => failReason;
    /// <summary>The last penalty's text, or the obstacle's name.</summary>
    public string FailDetail => failDetail;

    /// <summary>Records why the level is being lost; the first reason stands, and none is taken once it has ended.</summary>
    public void NoteFailReason(LevelFailReason reason, string detail = "", int penalties = 0, int limit = 0)
    {
        if (failReason != LevelFailReason.None || levelFailed || levelCompleted) return;
        failReason = reason;
        failDetail = detail.Trim();
        failPenalties = penalties;
        failPenaltyLimit = limit;
        Log.Info($"level: lost ({reason}{(failDetail.Length > 0 ? ": " + failDetail : "")})");
    }

    /// <summary>The fail screen's words for the reason; empty when none was recorded.</summary>
    public string FailMessage() => failReason switch
    {
        LevelFailReason.TimeUp => "Time's up! The clock ran out before the last stop.",
        LevelFailReason.Penalties => string.Format(CultureInfo.InvariantCulture, "Too many penalties: {0} of {1}.", failPenalties, failPenaltyLimit)
            + (failDetail.Length > 0 ? "\nThe last one: " + failDetail : ""),
        LevelFailReason.Obstacle => "You crashed into " + (failDetail.Length > 0 ? "the " + failDetail.ToLowerInvariant() : "an obstacle") + ".",
        LevelFailReason.Passenger => "You ran over a passenger.",
        _ => "",
    };

    /// <summary>What an obstacle the bus hit is called: the outermost named piece it belongs to (the road works, not
    /// one of its cones).</summary>
    public static string ObstacleName(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent != null && t.Parent.Owner.CompareTag(o.Tag)) t = t.Parent;
        return t.Owner.Name;
    }
}
