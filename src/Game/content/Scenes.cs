/*
 * Fills the runtime's five numbered scene slots, giving each an index, a name and a builder
 * delegate. The builders create named objects in code; the start-up one also adds the preference
 * components and a scene switch, while the others put down a bare root.
 */
using Engine.Core;

namespace BusGame.Content;

/// <summary>The build list: start-up 0, menu 1, gameplay 2, an empty slot 3, the town 4.</summary>
public static class Scenes
{
    public static void Register(GameRuntime rt)
    {
        rt.Scenes.Register(0, GameHost.SplashScene, SplashScene.Build);
        rt.Scenes.Register(1, GameHost.MenuScene, MenuScene.Build);
        rt.Scenes.Register(2, GameHost.GamePlayScene, GamePlayScene.Build);
        // An empty builder holds index 3, which keeps the town at 4 for code that uses scene
        // numbers.
        rt.Scenes.Register(3, "Reserved", _ => { });
        rt.Scenes.Register(4, GameHost.CityScene, CityScene.Build);
    }
}

public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var services = SceneObject.Create("Services");
        services.Add<PlayersPrefs>();
        SceneObject.Create("PrefListner").Add<UseOfPrefListner>();
        // The delay is set in the callback passed to Add, along with the component's creation.
        SceneObject.Create("SceneSwitch").Add<SceneSwitch_QZ>(s => s.time = 3);
    }
}

public static class MenuScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("MenuRoot");
    }
}

public static class GamePlayScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("GamePlayRoot");
    }
}

public static class CityScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("CityRoot");
    }
}
