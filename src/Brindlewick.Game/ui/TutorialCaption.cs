using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The one-line caption above the board that says what the tutorial hand asks for; it shows with the hand.</summary>
public sealed class TutorialCaption : GameBehaviour
{
    public SceneObject body = null!;
    public LocalizedLabel text = null!;
    public TutorialHand hand = null!;

    /// <summary>The caption's localization key at a tutorial step, or null where the step has none.</summary>
    public static string? KeyOf(int tut) => tut switch
    {
        0 => "tutcapbuy",
        1 => "tutcapbuyagain",
        2 => "tutcapmerge",
        101 => "tutcapboost",
        102 => "tutcapshop",
        _ => null,
    };

    protected override void Update(float dt)
    {
        var key = KeyOf(DataParam.Tut);
        var show = key is not null && hand.gameObject.activeSelf && !hand.Covered;
        if (body.activeSelf != show) body.SetActive(show);
        // Only a new step changes the text, so a steady frame looks nothing up.
        if (show && text.Key != key) text.Key = key!;
    }
}
