using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>A development strip, built only with --dev: the elapsed frame time, 10^12 gold, and ten times the game speed.</summary>
public sealed class TestObj : GameBehaviour
{
    /// <summary>Game speed while the fast switch is on.</summary>
    public const float FastScale = 10f;

    public Label timeText = null!;

    /// <summary>Elapsed frame time, in seconds of game time.</summary>
    public float elapsed;

    protected override void Update(float dt)
    {
        elapsed += dt;
        timeText.text = DataParam.ConvertTime(elapsed, 1);
    }

    public void BtnAddGold() => Game.DataController?.AddGold(1e12f);

    public void BtnSpeed() => World.Clock.TimeScale = World.Clock.TimeScale == 1f ? FastScale : 1f;
}
