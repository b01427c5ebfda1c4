using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// Escape closes the topmost open panel, as its close button would (the button its <c>CloseMe</c> is wired to, so
/// a panel that refuses to close, such as the no-connection panel while offline, stays). A money popup, whose
/// <c>CloseMe</c> sits on its claim button, is claimed as that button claims it. Nothing happens while an ad covers
/// the screen or a text field takes the keys.
/// </summary>
public sealed class PanelEscape : Behaviour
{
    /// <summary>The HUD whose panels Escape closes.</summary>
    public MenuController menu = null!;

    protected override void Update(float dt)
    {
        if (!World.Input.GetKeyDown(Key.Escape) || World.Input.TextCaptured) return;
        if (Services.Ads is AdNetworkBase { ShowingFormat: not null }) return;
        Button? top = null;
        var topSorting = int.MinValue;
        foreach (var panel in menu.panels)
        {
            if (!panel.ActiveInHierarchy || CloseButton(panel) is not { } close) continue;
            var (button, sorting) = TopOverlay(panel) ?? (close, panel.WorldSortingOffset);
            // Later panels of equal sorting are drawn over earlier ones.
            if (sorting < topSorting) continue;
            top = button;
            topSorting = sorting;
        }
        top?.Click();
    }

    private static Button? CloseButton(SceneObject panel) => Named(panel, "btnClose") ?? Named(panel, "btnClaim");

    // A popup inside a panel (the wheel's prize, the settings' statistics, the cash-out's e-mail) is lifted above
    // it by a sorting of its own and carries its own close button; that popup is the one on top.
    private static (Button, int)? TopOverlay(SceneObject o)
    {
        (Button, int)? best = null;
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            if (child.SortingOffset > 0 && (Direct(child, "btnClose") ?? Direct(child, "btnClaim")) is { } own
                && (best is not { } b || child.WorldSortingOffset >= b.Item2))
                best = (own, child.WorldSortingOffset);
            if (TopOverlay(child) is { } deeper && (best is not { } b2 || deeper.Item2 >= b2.Item2)) best = deeper;
        }
        return best;
    }

    private static Button? Direct(SceneObject o, string name)
    {
        foreach (var child in o.Children)
            if (child.ActiveInHierarchy && child.name == name && child.GetComponent<Button>() is { } button) return button;
        return null;
    }

    private static Button? Named(SceneObject o, string name)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveInHierarchy) continue;
            if (child.name == name && child.GetComponent<Button>() is { } button) return button;
            if (Named(child, name) is { } deeper) return deeper;
        }
        return null;
    }
}
