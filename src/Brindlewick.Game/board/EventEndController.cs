using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>Sits on the speed panel's artwork and brings the panel's buttons back once an upgrade animation has played.</summary>
public sealed class EventEndController : GameBehaviour
{
    private Animator? _anim;

    protected override void Awake()
    {
        _anim = gameObject.GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        _anim.StateEnded += OnStateEnded;
    }

    protected override void OnDestroy()
    {
        if (_anim is not null) _anim.StateEnded -= OnStateEnded;
    }

    private void OnStateEnded(string state)
    {
        if (X2SpeedPanel.IsUpgradeState(state)) EndEventArrow();
    }

    /// <summary>Re-shows the speed panel's buttons, as its step allows.</summary>
    public void EndEventArrow() => Game.GameController?.menuController.x2SpeedPanel.DisplayBtn();
}
