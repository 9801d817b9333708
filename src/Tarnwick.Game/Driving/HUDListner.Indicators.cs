namespace Tarnwick.Game;

/// <summary>The indicator buttons: they work the bus's stalk.</summary>
public partial class HUDListner
{
    public void OnPress_IndicatorLeft() => TurnIndicators.Instance?.ToggleLeft();
    public void OnPress_IndicatorRight() => TurnIndicators.Instance?.ToggleRight();
    public void OnPress_Hazard() => TurnIndicators.Instance?.ToggleHazard();
}
