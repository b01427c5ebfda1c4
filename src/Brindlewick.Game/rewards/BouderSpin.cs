using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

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

    /// <summary>What the prize card says was won: the amount, and for a free spin or a device part what it is.</summary>
    public string PrizeText(ILocalization? loc) => typeReward switch
    {
        DataParam.TYPEREWARD.FREESPIN => Texts.Format(loc, "wonfreespin", "+{0} free spin", Utilities.ConvertCash(numberReward)),
        DataParam.TYPEREWARD.DEVICE => Texts.Format(loc, "wondevicepart", "+{0} device part", Utilities.ConvertCash(numberReward)),
        _ => numberText.text,
    };
}
