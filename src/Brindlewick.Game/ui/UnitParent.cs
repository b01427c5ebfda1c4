using System.Numerics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>Base of every pooled unit; feature code drives a unit through these without knowing its kind.</summary>
public abstract class UnitParent : GameBehaviour
{
    public virtual void SpawnCat(int levelCat, DataParam.Stage typeCat, SlotController targetSlot, float timeUpGold) { }

    public virtual void DisPlayGoldUpText(float numberAdd) { }

    public virtual void DisPlayCashTemp(float numberAdd, SlotController? mySlot, DataParam.Stage stage, DataParam.TYPEREWARD typeReward) { }

    public virtual void DisplayObjectFly(DataParam.TYPEREWARD typeReward, Vector2 position) { }

    public virtual void EndAnim() { }
}
