using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

/// <summary>
/// Builds the loading screen (the first scene) and the controllers that live for the whole process: the save
/// store, the event controller and the network clock.
/// </summary>
public static class LoadingScene
{
    /// <summary>Name of the root that holds the loading screen; it is removed when the game scene appears.</summary>
    public const string RootName = "Loading";

    /// <summary>Name of the root of the controllers that survive scene changes.</summary>
    public const string PersistentName = "Persistent";

    /// <summary>Creates the controllers that live as long as the game, unless a scene already did.</summary>
    public static void BuildPersistent(World world, GameTables tables)
    {
        var game = GameSession.Of(world);
        if (game.DataController is { } dc && !dc.gameObject.IsDestroyed) return;
        var root = world.CreateObject(PersistentName);
        DataController.Create(Obj(root, "DataController", 0, 0), tables.Levels, tables.Quests, tables.GoldBegin);
        Obj(root, "AnalyticsEvents", 0, 0).AddComponent<AnalyticsEvents>();
        Obj(root, "RemoteConfiguration", 0, 0).AddComponent<RemoteConfiguration>();
        Obj(root, "Withdrawals", 0, 0).AddComponent<Withdrawals>();
        Obj(root, "ProfileSync", 0, 0).AddComponent<ProfileSync>();
        Obj(root, "CheatWatch", 0, 0).AddComponent<CheatWatch>().cheatDecision = new CashCeiling(tables.Levels, tables.Quests, game.State.freecash20);
        Obj(root, "TimeManager", 0, 0).AddComponent<TimeManager>();
    }

    /// <summary>Builds the loading screen; <paramref name="loadScene"/> starts the background load of a scene.</summary>
    public static LoadingPanel Build(World world, GameTables tables, Func<int, SceneLoadOperation> loadScene)
    {
        BuildPersistent(world, tables);
        var root = world.CreateObject(RootName);
        root.SortingOffset = 500;
        var panel = root.AddComponent<LoadingPanel>();
        panel.loadScene = loadScene;

        Img(Obj(root, "background", 0, 0), "board_bg", GameScene.ViewWidth, GameScene.ViewHeight, 0);
        Img(Obj(root, "glow", 0, 1.9f), "rays", 5.2f, 5.2f, 1, new Rgba(255, 236, 170, 150));
        Img(Obj(root, "logo", 0, 1.9f), "logo", 4.6f, 1.53f, 3).PreserveAspect = true;
        for (var i = 0; i < 3; i++)
            Img(Obj(root, "pet" + i, (i - 1) * 1.35f, -0.35f + (i == 1 ? 0.15f : 0)), ContentTables.PetSprite(i * 3), 1.25f, 1.25f, 3).PreserveAspect = true;

        var bar = Obj(root, "bar", 0, -2.05f);
        Img(bar, "bar_bg", 4.0f, 0.34f, 4);
        panel.fillImage = Img(Obj(bar, "fillImage", 0, 0), "bar_fill", 4.0f, 0.34f, 5);
        panel.fillImage.fillAmount = 0;
        Loc(Obj(bar, "loading", 0, 0.5f), "loading", 0.28f, Brown, 4.0f, 6);

        var hint = Obj(root, "hintText", 0, -2.9f);
        var hintLabel = Loc(hint, "loadinghint", 0.22f, Brown, 4.6f, 6);
        hintLabel.Size = new Vector2(4.6f, 0.7f);
        hint.SetActive(false);
        panel.hintText = hint;

        panel.versionText = Text(Obj(root, "versionText", 0, -4.55f), "", 0.2f, new Rgba(120, 84, 56), 4.0f, 6);
        panel.checkInternetPanel = NoInternet(root, panel);
        return panel;
    }

    private static SceneObject NoInternet(SceneObject root, LoadingPanel panel)
    {
        return NoInternetPanel(root, 50, "btnRetry", panel.CloseCheckInternetPanel);
    }
}
