using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>One segment of the lucky wheel: its prize kind, amount and picture.</summary>
public sealed class BouderSpin : GameBehaviour
{
    public int index;
    public Image iconReward = null!;
    public DataParam.TYPEREWARD typeReward;
    public Label numberText = null!;
    public float numberReward;

    /// <summary>Sets the amount from the game state where the wheel's layout ties it, then the label.</summary>
    public void Display()
    {
        var g = DataParam.goldSpinReward;
        numberReward = typeReward switch
        {
            DataParam.TYPEREWARD.GOLD when index == 0 => g,
            DataParam.TYPEREWARD.GOLD when index == 2 => 2 * g,
            DataParam.TYPEREWARD.GOLD when index == 4 => 3 * g,
            DataParam.TYPEREWARD.CASH when index == SpinRules.Milestone13Segment => 1500,
            DataParam.TYPEREWARD.CASH when index == SpinRules.Milestone30Segment => 5000,
            DataParam.TYPEREWARD.FREESPIN or DataParam.TYPEREWARD.DEVICE => 1,
            DataParam.TYPEREWARD.NONE => 0,
            _ => numberReward,
        };
        numberText.text = numberReward > 0 ? "+" + Utilities.ConvertCash(numberReward) : "";
    }
}
