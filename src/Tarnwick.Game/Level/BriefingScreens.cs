/*
 * Puts a caller's values into the texts of the ride card and the tutorial pop-up, skipping each
 * text or character that is not set.
 */
using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The ride briefing card: who rides, where to, and the limits; closing it releases the bus.</summary>
public partial class PassengerMsgListner : Component
{
    public Text? passengerName, destination, description, timeLimit, speedLimit;

    public void UpdateMsg(string _name, string _destination, string _description, float _timeLimit, float _speedLimit)
    {
        if (passengerName != null) passengerName.Value = _name;
        if (destination != null) destination.Value = _destination;
        if (description != null) description.Value = _description;
        // The invariant culture keeps the decimal point on every system: 2.5 reads 2.5, never 2,5.
        if (timeLimit != null) timeLimit.Value = _timeLimit.ToString(CultureInfo.InvariantCulture);
        if (speedLimit != null) speedLimit.Value = _speedLimit.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The tutorial pop-up with its characters.</summary>
public partial class TutorialListner : Component
{
    public Text? msgTxt;
    public SceneObject[] character = [];

    /// <summary>
    /// Call it before OnStart, which takes the text found here as the story to type; while typing
    /// runs, the next letter overwrites a new text.
    /// </summary>
    public void UpdateMsg(string str)
    {
        if (msgTxt != null) msgTxt.Value = str;
    }

    public void UpdateMsg(string str, int charNum)
    {
        UpdateMsg(str);
        // Only switches on: a character shown earlier stays on.
        if (charNum >= 0 && charNum < character.Length) character[charNum]?.SetActive(true);
        else Log.Warn($"tutorial character {charNum} does not exist");
    }
}
