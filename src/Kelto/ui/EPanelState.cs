namespace Kelto;

/// <summary>Where a panel is in its life cycle; raised with every change.</summary>
public enum EPanelState
{
    Closed = 0,
    Opening = 1,
    Opened = 2,
    Closing = 3,
}
