/*
 * Builds the cheat warning as a blocker with a framed title, a description and one button, and
 * stores it in menu.cheaterWarning. It is left inactive, so whoever shows it has to activate that
 * object.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    private static void BuildCheatWarning(SceneObject hud, MenuController menu)
    {
        var p = Obj(hud, "cheaterWarning", 0, 0);
        p.SortingOffset = 390;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0.1f), "panel", 4.8f, 3.6f, 1);
        Loc(Obj(p, "title", 0, 1.0f), "cheattitle", 0.36f, Brown, 4.2f, 3);
        var desc = Loc(Obj(p, "desc", 0, 0.1f), "cheatdesc", 0.22f, Brown, 4.2f, 3);
        desc.Size = new Vector2(4.2f, 1.1f);
        // Closing only deactivates the popup, so the same object can be shown again.
        var close = Btn(p, "btnClose", 0, -1.15f, "btn_green", 2.2f, 0.78f, () => p.SetActive(false), 2);
        Loc(Obj(close.gameObject, "label", 0, 0), "gotit", 0.3f, Rgba.White, 2.0f, 5, outline: true);
        p.SetActive(false);
        menu.cheaterWarning = p;
    }
}
