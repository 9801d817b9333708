using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game;

/// <summary>The level timer, the speed limit and the penalty counter.</summary>
public partial class HUDListner
{
    /// <summary>Shows a penalty's text for <see cref="PaneltyMsgSeconds"/>; set by content.</summary>
    public Text? paneltyMsgTxt;
    /// <summary>Driving time a level starts with.</summary>
    public const float LevelSeconds = 300f;
    public const float PaneltyMsgSeconds = 2f;
    float paneltyMsgLeft;
    string lastPanelty = "";
    // Penalties that came while another's message was up wait their turn, so each is read for its two seconds.
    readonly string[] paneltyQueue = new string[8];
    int queueHead, queueCount;

    /// <summary>Penalty messages waiting behind the one on screen.</summary>
    public int PaneltyMsgsWaiting => queueCount;

    void HandleTime()
    {
        if (!startTime) return;
        tempTime -= Time.DeltaTime;
        var panel = timeTxt?.Transform.Parent?.Owner;
        if (panel != null && !panel.ActiveSelf) panel.SetActive(true);
        int s = Math.Max(0, (int)MathF.Round(tempTime, MidpointRounding.ToEven));
        if (timeTxt != null) timeTxt.Value = HudText.Clock(s);
        if (tempTime <= 0f)
        {
            startTime = false;
            Log.Info("level: out of time");
            var gameplay = Toolbox.GameplayScript;
            if (gameplay.IsAlive())
            {
                gameplay.NoteFailReason(LevelFailReason.TimeUp);
                gameplay.LevelFailHandling();
            }
        }
    }

    void CheckSpeedLimit()
    {
        float v = carController.IsAlive() ? carController!.CurrentSpeed : 0f;
        if (!gotSpeedPanelty && v > speedLimit + 1f)
        {
            gotSpeedPanelty = true;
            if (Toolbox.IsReady) Toolbox.GameManager.Instantiate_PaneltyMsg(" SpeedLimit Exceeded");
        }
        if (gotSpeedPanelty)
        {
            speedPaneltyTime -= Time.DeltaTime;
            if (speedPaneltyTime <= 0f)
            {
                gotSpeedPanelty = false;
                speedPaneltyTime = speedPaneltyResetTime;
            }
        }
        bool warn = v >= speedLimit - 3f;
        if (speedLimitIndicator != null && speedLimitIndicator.ActiveSelf != warn) speedLimitIndicator.SetActive(warn);

        if (paneltyMsgLeft > 0f)
        {
            // Real seconds while the game runs: boarding's faster clock must not cut a message short, and a pause
            // holds it.
            paneltyMsgLeft -= Time.TimeScale > 0f ? Time.UnscaledDeltaTime : 0f;
            if (paneltyMsgLeft <= 0f)
            {
                if (queueCount > 0)
                {
                    var next = paneltyQueue[queueHead];
                    paneltyQueue[queueHead] = "";
                    queueHead = (queueHead + 1) % paneltyQueue.Length;
                    queueCount--;
                    ShowPaneltyMsg(next);
                }
                else paneltyMsgTxt?.SceneObject.SetActive(false);
            }
        }
    }

    void ShowPaneltyMsg(string text)
    {
        if (paneltyMsgTxt == null) return;
        paneltyMsgTxt.Value = text;
        paneltyMsgTxt.SceneObject.SetActive(true);
        paneltyMsgLeft = PaneltyMsgSeconds;
    }

    public void SetTotalPanelties(int _val)
    {
        if (paneltiesLimitTxt != null) paneltiesLimitTxt.Value = _val.ToString(CultureInfo.InvariantCulture);
    }

    public void IncrementPanelty(int _val)
    {
        paneltiesRecieved += _val;
        RepairCount++;
        if (paneltiesTxt != null) paneltiesTxt.Value = HudText.Whole(paneltiesRecieved);
        if (RepairCount >= 3)
        {
            repairBtn?.SetActive(true);
            RepairCount = 0;
        }
        var gameplay = Toolbox.GameplayScript;
        var data = gameplay.IsAlive() ? gameplay.levelsManager?.CurLevelData : null;
        if (data != null && paneltiesRecieved >= data.allowedPanelties)
        {
            gameplay.NoteFailReason(LevelFailReason.Penalties, lastPanelty, paneltiesRecieved, data.allowedPanelties);
            gameplay.LevelFailHandling();
        }
    }

    public void SetNStartTime(float _val)
    {
        startTime = true;
        tempTime = _val;
    }

    public void SetSpeedLimit(float _val)
    {
        speedTxt?.Transform.Parent?.Owner.SetActive(true);
        speedLimit = _val;
        if (speedTxt != null) speedTxt.Value = _val.ToString(CultureInfo.InvariantCulture) + " km/h";
    }

    /// <summary>
    /// A penalty the player caused: its text shows on the HUD for two seconds (after any still showing or waiting)
    /// and one penalty is counted at once, so reaching the level's limit fails it. Nothing is counted once the level
    /// has ended.
    /// </summary>
    public void ShowPanelty(string message)
    {
        var gameplay = Toolbox.GameplayScript;
        if (gameplay.IsAlive() && (gameplay.levelCompleted || gameplay.levelFailed)) return;
        Log.Info("penalty:" + (message.StartsWith(' ') ? "" : " ") + message);
        lastPanelty = message.Trim();
        if (paneltyMsgLeft <= 0f) ShowPaneltyMsg(lastPanelty);
        else if (queueCount < paneltyQueue.Length)
        {
            paneltyQueue[(queueHead + queueCount) % paneltyQueue.Length] = lastPanelty;
            queueCount++;
        }
        IncrementPanelty(1);
    }
}

/// <summary>HUD numbers as cached strings, so a text that changes every frame allocates nothing.</summary>
public static class HudText
{
    static readonly string[] whole = new string[1000];
    static readonly string[] clock = new string[1000];

    // Filled up front: filled on first use, every new second of the timer and every new speed would allocate
    // in the middle of a drive.
    static HudText()
    {
        for (int i = 0; i < whole.Length; i++) whole[i] = i.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < clock.Length; i++) clock[i] = Format(i);
    }

    /// <summary>A whole number in decimal; values outside the cache are formatted fresh.</summary>
    public static string Whole(float v)
    {
        int n = (int)v;
        if ((uint)n < (uint)whole.Length) return whole[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds as "mm : ss" with at least two digits each (300 is "05 : 00").</summary>
    public static string Clock(int seconds)
    {
        if ((uint)seconds < (uint)clock.Length) return clock[seconds] ??= Format(seconds);
        return Format(seconds);
    }

    static string Format(int s) => string.Format(CultureInfo.InvariantCulture, "{0:D2} : {1:D2}", s / 60, s % 60);
}
