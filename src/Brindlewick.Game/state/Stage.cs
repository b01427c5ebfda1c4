namespace Brindlewick.Game;

public sealed partial class DataParam
{
    /// <summary>State of a unit that sits on, or moves to, a board slot.</summary>
    public enum Stage
    {
        MOVETOTARGET = 0,
        IDLE = 1,
        SELECTED = 2,
        MERGING = 3,
    }

    /// <summary>The kind of a reward.</summary>
    public enum TYPEREWARD
    {
        GOLD = 0,
        CASH = 1,
        FREESPIN = 2,
        DEVICE = 3,
        NONE = 4,
    }
}
