using BusGame;
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Menus;

/// <summary>A launch that goes straight from the start-up scene's first-run values to the menu.</summary>
internal static class MenuTestGame
{
    /// <param name="prepare">Runs after the first-run values are written and before the menu loads (stored values, return flags).</param>
    public static GameRuntime Start(Action? prepare = null, string? dataFolder = null)
    {
        var rt = TestGame.Create(dataFolder);
        GameHost.Boot(rt);
        rt.RunFrames(2);
        prepare?.Invoke();
        rt.Scenes.Load(GameHost.MenuScene);
        rt.RunFrames(3);
        Assert.Equal(GameHost.MenuScene, rt.Scenes.ActiveSceneName);
        return rt;
    }

    public static MainMenuController Menu => MainMenuController.instance ?? throw new InvalidOperationException("No menu.");

    /// <summary>An object by name, the active one first.</summary>
    public static SceneObject Find(this GameRuntime rt, string name)
        => rt.Scenes.FindObject(name) ?? rt.Scenes.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'.");

    public static bool IsActive(this GameRuntime rt, string name) => rt.Find(name).ActiveInHierarchy;

    public static void Click(this GameRuntime rt, string name)
    {
        var ui = UiSystem.Of(rt)!;
        Assert.True(ui.Click(rt.Find(name)), ui.LastRefusal);
    }

    public static string Text(this GameRuntime rt, string name) => rt.Find(name).Get<Text>()!.Value;

    /// <summary>From the main panel through Play and the garage's Select to the mode panel.</summary>
    public static void OpenModes(this GameRuntime rt)
    {
        rt.Click("OnStartPlayPressed");
        Assert.True(rt.RunUntil(() => rt.IsActive("BusesPanel"), 5));
        rt.Click("SelectBtn");
        rt.RunFrames(1);
        Assert.True(rt.IsActive("ModesPanel"));
    }

    /// <summary>From the mode panel into a mode's level panel (3.3 s of loading overlay).</summary>
    public static void OpenLevels(this GameRuntime rt, int mode)
    {
        Assert.True(rt.RunUntil(() => rt.IsActive("ModesPanel"), 1));
        Menu.ModesPanel!.Get<ModesController>()!.ModePressed(mode);
        Assert.True(rt.RunUntil(() => rt.IsActive("LevelsPanel"), 5));
    }

    public static LevelSelectionController Levels => LevelSelectionController.instance ?? throw new InvalidOperationException("No level panel yet.");
    public static BusSelectionController Garage => Menu.Garage ?? throw new InvalidOperationException("No garage.");
}
