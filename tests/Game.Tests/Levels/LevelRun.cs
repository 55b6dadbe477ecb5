using BusGame;
using Engine.Core;

namespace Game.Tests.LevelScripts;

/// <summary>A career run entered the way the menu enters it, stepped at the physics rate so long runs stay cheap.</summary>
internal sealed class LevelRun : IDisposable
{
    /// <summary>One frame per physics step: the same game, half the frames of a 60 Hz run.</summary>
    public const float Step = 0.02f;

    public GameRuntime Rt { get; }

    public LevelRun(int level = 0, int bus = 0, int seed = 1, bool bot = false, int mode = 0)
    {
        Hud.HudFixtures.ForgetEarlierGames();
        DrawMapPath._instance = null;
        TukTukContorl.instance = null;
        Rt = TestGame.Create(seed: seed);
        GameHost.Boot(Rt);
        Rt.RunFrames(2);
        StaticVariables.ModeID = mode;
        StaticVariables.LevelID = level;
        StaticVariables.BusID = bus;
        if (bot) Autopilot.Set(Rt, true);
        Rt.Scenes.Load(GameHost.GamePlayScene);
        Rt.RunLoadFrames(3, Step);
    }

    public ReferenceManager Registry => ReferenceManager.Instance!;
    public UIController Ui => Registry.UIController!;
    public GameManager Manager => Registry.GameManager!;
    public SceneObject Bus => Manager.CurrentBus!;
    public DrawMapPath Guide => DrawMapPath._instance!;

    public bool RunUntil(Func<bool> condition, float seconds) => Rt.RunUntil(condition, seconds, Step);

    public void RunFor(float seconds) => Rt.RunFor(seconds, Step);

    /// <summary>The completion panel or its banner is up.</summary>
    public bool Completed => Ui.PreCompletePanel is { ActiveSelf: true } || Ui.CompletePanel is { ActiveSelf: true };

    public bool Failed => Ui.FailPanel is { ActiveSelf: true };

    public void Dispose() => Rt.Dispose();
}
