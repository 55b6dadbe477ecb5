using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.UI;

namespace BusGame;

/// <summary>
/// Watches whether the advert networks can be reached, for the whole launch. Every few seconds of real time
/// (so also while the game is paused) it asks; while they cannot be reached the game is frozen behind
/// <see cref="PanelToShow"/> until the player retries and the next test, a moment later, succeeds.
/// The freeze gives back the time scale and sound it found, so a game paused before stays paused.
/// </summary>
public sealed class CheckInternet : Behaviour
{
    /// <summary>Seconds between tests while the networks answer.</summary>
    public const float OnlineInterval = 10f;
    /// <summary>Seconds from a retry to its test.</summary>
    public const float RetryWait = 0.1f;

    public SceneObject? PanelToShow;
    /// <summary>Seconds of real time until the next test.</summary>
    public float waitTime = 5f;
    /// <summary>A test is scheduled.</summary>
    public bool Running;
    /// <summary>A line on the panel saying what the last retry found.</summary>
    public Text? StatusTxt;

    private GameHold? _hold;

    public bool Frozen => PanelToShow is { ActiveSelf: true };

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossScenes(Owner);
        // Enter still reaches the panel's retry button; every other key waits with the game.
        _hold = new GameHold(Runtime, -148, Key.Enter);
        Runtime.AddSystem(_hold);
    }

    protected override void OnFirstFrame() => StartSequence(CheckSequence(), nameof(CheckSequence));

    /// <summary>The panel's retry button: refused while a test is already scheduled.</summary>
    public void Retry()
    {
        if (Running) return;
        waitTime = RetryWait;
        SetStatus("Checking the connection...");
        StartSequence(CheckSequence(), nameof(CheckSequence));
    }

    private IEnumerable<Wait> CheckSequence()
    {
        while (true)
        {
            Running = true;
            var due = Runtime.Clock.RealTimePrecise + waitTime;
            while (Runtime.Clock.RealTimePrecise < due - 1e-9) yield return Wait.NextFrame;
            if (Reachable())
            {
                Running = true;
                if (Frozen)
                {
                    PanelToShow!.SetActive(false);
                    _hold?.Release();
                    Log.Info("Connection back: the game goes on.");
                }
                waitTime = OnlineInterval;
                continue;
            }
            if (!Frozen)
            {
                Log.Info("No connection to the advert networks: the game waits behind the connection panel.");
                SetStatus("");
            }
            else SetStatus("Still no connection. Check it and try again.");
            PanelToShow?.SetActive(true);
            Running = false;
            _hold?.Hold();
            yield break;
        }
    }

    private bool Reachable() => AdSimulation.Of(Runtime).CheckNetwork() != Reachability.NotReachable;

    private void SetStatus(string text)
    {
        if (StatusTxt is not null) StatusTxt.Value = text;
    }

    protected override void OnDestroyed()
    {
        if (_hold is null) return;
        _hold.Release();
        Runtime.RemoveSystem(_hold);
    }
}

/// <summary>A notice that is only for players without a connection: switched on while the networks answer, it goes away.</summary>
public sealed class internetcheck : Behaviour
{
    protected override void OnActivated()
    {
        if (AdSimulation.Of(Runtime).CheckNetwork() != Reachability.NotReachable) Owner.SetActive(false);
    }
}

/// <summary>Switches <see cref="Target"/> back on each time this object opens (a notice that hid itself last time).</summary>
public sealed class ShowAgainOnOpen : Behaviour
{
    public SceneObject? Target;

    protected override void OnActivated() => Target?.SetActive(true);
}
