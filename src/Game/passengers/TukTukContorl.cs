using Engine.Core;

namespace BusGame;

/// <summary>
/// The registry of the level's roadside pick-up and drop-off points and of their two events, raised when
/// boarding and alighting are over. It is set up before any level script so they can reach it at once.
/// </summary>
[RunOrder(-900)]
public sealed class TukTukContorl : Behaviour
{
    public static TukTukContorl? instance;

    public SceneObject? pickUp;
    public SceneObject? dropOff;
    public SceneObject? pickUp1;
    public SceneObject? dropOff1;
    public int Route_Id;
    public GameEvent OnPickAnimCompleteEvent_tuktuk = new();
    public GameEvent OnDropAnimCompleteEvent_tuktuk = new();

    protected override void OnCreate()
    {
        if (instance is null || !instance.IsAlive) instance = this;
    }

    /// <summary>Switches off the second pair of points.</summary>
    public void twoOff()
    {
        pickUp1?.SetActive(false);
        dropOff1?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The open world's roadside registry: it only hands its two events to the open-world controller.</summary>
public sealed partial class TukTukContorlOp : Behaviour
{
    public SceneObject? pickUp;
    public SceneObject? dropOff;
    public int Route_Id;
    public GameEvent OnPickAnimCompleteEvent_tuktuk = new();
    public GameEvent OnDropAnimCompleteEvent_tuktuk = new();
    public IOpenWorldController? OpenWorldController;

    protected override void OnFirstFrame()
    {
        OpenWorldController = StopLinks.OpenWorldOf(ReferenceManager.Instance?.GameManager);
        if (OpenWorldController is null) return;
        OnPickAnimCompleteEvent_tuktuk.AddListener(OpenWorldController.OnPickRoute);
        OnDropAnimCompleteEvent_tuktuk.AddListener(OpenWorldController.OnCompleteRoute);
    }
}
