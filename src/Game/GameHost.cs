using Engine.Core;
using Engine.Platform;

namespace BusGame;

public sealed class GameOptions
{
    public int Seed { get; set; } = 1;
    /// <summary>The data folder (stored progress, screenshots, analytics, settings files); null keeps everything in memory.</summary>
    public string? DataFolder { get; set; }
    public bool Headless { get; set; } = true;
    /// <summary>Frames an asynchronous scene load takes to reach 90 %.</summary>
    public int LoadFrames { get; set; } = 3;
    public bool RethrowHookExceptions { get; set; }
    /// <summary>The window's size (headless: the screen the interface is laid out for); null for 1280x720.</summary>
    public (int Width, int Height)? ScreenSize { get; set; }
    /// <summary>Links are recorded, never opened in the browser (the random-input exerciser in a window).</summary>
    public bool KeepLinksClosed { get; set; }
}

/// <summary>
/// Builds one running game: the runtime, its services and the scene catalogue. The window, the automation
/// command line and the tests all start the game through here, so they share every code path.
/// </summary>
public static class GameHost
{
    public const string GameFolderName = "busgame";
    public const string SplashScene = "Splash";
    public const string MenuScene = "Menu";
    public const string GamePlayScene = "GamePlay";
    public const string CityScene = "City";

    public static GameRuntime Create(GameOptions options)
    {
        StaticVariables.ResetProcessState();
        Data_QZ.ResetForLaunch();
        PromoHandlers.ResetForLaunch();
        var rt = new GameRuntime(new RuntimeOptions
        {
            Seed = options.Seed,
            LoadFrames = options.LoadFrames,
            RethrowHookExceptions = options.RethrowHookExceptions,
        });
        if (options.ScreenSize is { } size) rt.ScreenSize = new System.Numerics.Vector2(size.Width, size.Height);
        rt.SetService(new PreferenceStore(options.DataFolder));
        if (options.DataFolder is not null) rt.SetService(new AppFiles(options.DataFolder));
        // Links open in the desktop's browser only in a windowed game; headless runs record them.
        rt.SetService(new DeviceInfo(options.Headless || options.KeepLinksClosed ? null : new DesktopUrlOpener()));
        rt.SetService(new NativeBridge());
        rt.SetService(new NetworkStatus());
        rt.SetService(options);
        AnalyticsServices.Install(rt);
        GameSounds.Register(rt);
        Engine.UI.UiSystem.Install(rt);
        Engine.Animation.Tweener.Install(rt);
        Content.ContentRegistry.EnsureRegistered();
        Content.Scenes.Register(rt);
        return rt;
    }

    /// <summary>Starts at the start-up scene, as a launch does.</summary>
    public static void Boot(GameRuntime rt)
    {
        rt.Scenes.Load(0);
        rt.Frame(0f);
    }
}
