using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Waypoints;

namespace BusGame;

/// <summary>
/// Convoy duty: past the first checkpoint the bus picks up its crowd, then joins a waiting convoy in the place
/// kept free for it. The convoy moves off when the player presses OK, and the bus must keep that place to the
/// drop: leaving it starts a rejoin countdown that fails the run when it runs out. Two more checkpoints lie on
/// the convoy's way, and the drop refuses a run that missed one. Completing it earns the third star.
/// </summary>
public sealed class Level17 : Level11
{
    /// <summary>The leg from the pick-up to the convoy's waiting point.</summary>
    public SceneObject? PathToJoin;
    public SceneObject? AfterPickUpCheckPoinInd2;
    /// <summary>The marker of the bus's place in the convoy.</summary>
    public SceneObject? ConvoyPlayerSpotMesh;
    /// <summary>The bus's place in the convoy (the volume watching it), inactive until the bus joins.</summary>
    public ConvoyTriggerControl? ConvoyPlace;
    /// <summary>Per bus model, where joining puts it (children by bus id).</summary>
    public Transform? BusPositionsParent;
    public List<WaypointMover> AllConvoyVehiclesNav = new();
    public List<AIComponents> AllAITires = new();
    /// <summary>What the objective panel says once the bus stands in its place.</summary>
    public string JoinConvoyInst = "";

    private bool _waitingForOk;

    protected override void FirstFrame()
    {
        base.FirstFrame();
        AllAITires.Clear();
        foreach (var mover in AllConvoyVehiclesNav)
        {
            if (mover is null) continue;
            mover.Enabled = false;
            if (mover.Get<AISkinController>()?.currentAIBusSkin?.Get<AIComponents>() is { } parts) AllAITires.Add(parts);
        }
        SetTires(false);
    }

    public override void SetExtraPathsFalse()
    {
        base.SetExtraPathsFalse();
        PathToJoin?.SetActive(false);
    }

    /// <summary>Aboard: the guide leads to the convoy waiting down the road.</summary>
    public override void OnPickUpComplete()
    {
        PathToPickUp?.SetActive(false);
        PathToJoin?.SetActive(true);
        BusStopController?.DropTrigger?.SetActive(false);
        UIController?.ShowObjectivePanel(OnPickUpCompleteInst, 0.5f);
    }

    /// <summary>The bus reached the convoy (bound to the volume at its waiting point): it is put in its place.</summary>
    public void OnTrigger_JoinConvoy()
    {
        GameManager?.StopBus();
        UIController?.SetControls(false);
        var slot = BusPositionsParent is { } parent && StaticVariables.BusID >= 0 && StaticVariables.BusID < parent.ChildCount
            ? parent.GetChild(StaticVariables.BusID)
            : BusPositionsParent;
        if (slot is not null)
        {
            ClearOfTraffic(slot);
            GameManager?.SetBusPosition(slot);
        }
        OnJoinConvoyAnimComplete();
    }

    /// <summary>
    /// Town traffic that drifted into the gap kept for the bus leaves the road, so the bus is put down in a free
    /// place rather than on top of a car.
    /// </summary>
    private static void ClearOfTraffic(Transform slot)
    {
        if (AIContoller.Instance?.Active is not { } cars) return;
        var at = slot.Position;
        var forward = slot.Forward;
        for (var i = cars.Count - 1; i >= 0; i--)
        {
            if (i >= cars.Count) continue;
            var car = cars[i];
            var to = car.Transform.Position - at;
            to.Y = 0f;
            var along = System.Numerics.Vector3.Dot(to, forward);
            var across = System.Numerics.Vector3.Dot(to, new System.Numerics.Vector3(forward.Z, 0f, -forward.X));
            if (MathF.Abs(along) < PlaceClearLength && MathF.Abs(across) < PlaceClearWidth) car.Recycle();
        }
    }

    /// <summary>Half the length and width of the ground kept free of traffic where the bus is put, metres.</summary>
    private const float PlaceClearLength = 11f, PlaceClearWidth = 4.5f;

    public void OnJoinConvoyAnimComplete()
    {
        PathToJoin?.SetActive(false);
        PathToDrop?.SetActive(true);
        AfterPickUpCheckPoinInd?.SetActive(true);
        AfterPickUpCheckPoinInd2?.SetActive(true);
        BusStopController?.DropTrigger?.SetActive(false);
        ConvoyPlace?.Owner.SetActive(true);
        ConvoyPlayerSpotMesh?.SetActive(true);
        UIController?.ShowObjectivePanel(JoinConvoyInst, 0.5f);
        GameManager?.ResumeBus();
        // Put in its place, the bus stands there: whatever speed it arrived with is gone.
        if (CurrentBus?.Get<Engine.Physics.RigidBody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        if (!_waitingForOk && UIController?.ObjectivePanelOKBtn is { } ok)
        {
            ok.OnClick.AddListener(Trigger_ConvoyMove);
            _waitingForOk = true;
        }
        GameManager?.ShowInterstitialAfter(1.5f);
    }

    /// <summary>OK on the panel shown after joining: the convoy moves off.</summary>
    public void Trigger_ConvoyMove()
    {
        StopWaitingForOk();
        foreach (var mover in AllConvoyVehiclesNav)
        {
            if (mover is null) continue;
            if (mover.Get<ConvoyEscort>() is { } escort) escort.Released = true;
            mover.Enabled = true;
        }
        SetTires(true);
    }

    /// <summary>Whether the convoy has moved off.</summary>
    public bool ConvoyMoving => AllConvoyVehiclesNav.Count > 0 && AllConvoyVehiclesNav[0].Get<ConvoyEscort>() is { Released: true };

    private void StopWaitingForOk()
    {
        if (!_waitingForOk) return;
        _waitingForOk = false;
        UIController?.ObjectivePanelOKBtn?.OnClick.RemoveListener(Trigger_ConvoyMove);
    }

    private void SetTires(bool state)
    {
        foreach (var parts in AllAITires) parts.SetTireRotation(state);
    }

    public override void OnLevelComplete()
    {
        if (_completing) return;
        GameManager?.StopBus();
        ConvoyPlayerSpotMesh?.SetActive(false);
        // The place stops watching: the run is over either way.
        ConvoyPlace?.Owner.SetActive(false);
        if (AllConvoyVehiclesNav.Count > 1 && AllConvoyVehiclesNav[1] is { } second) second.Owner.SetActive(false);
        if (StaticVariables.currentCheckPoints != totalCheckPoints)
        {
            UIController?.ShowFailPanel_CheckPointMissed();
            return;
        }
        _completing = true;
        StaticVariables.star_3_Earned = true;
        SetTires(false);
        AfterPickUpCheckPoinInd2?.SetActive(false);
        // The completion shot: high over the road behind the bus, looking down along the convoy at the drop (the
        // street's buildings stand too close for a shot from the side).
        var target = CurrentBus?.GetInChildren<BusComponents>(includeInactive: true)?.FailCamTarget;
        if (GameManager?.CompCam is { } cam)
        {
            GameManager.SetCamAttributesTo(cam, 25f, 20f, 5f, 5f);
            if (cam.Get<SmoothFollow>() is { } follow) follow.target = target ?? CurrentBus?.Transform;
        }
        LevelLinks.FadeInOut();
        Schedule(nameof(CompleteTrigger), 0.2f);
    }

    /// <summary>Seconds the completion cut-scene plays before the panel.</summary>
    public const float CompleteAnimSeconds = 4f;

    private bool _completing;
    private AnimCamContoller? _compAnim;

    public void CompleteTrigger()
    {
        UIController?.SetControls(false);
        _compAnim = CompAnim;
        if (_compAnim is not null)
        {
            _compAnim.OnAnimComplete.AddListener(OnCompleteAnimFinish);
            _compAnim.AnimLifeTime = CompleteAnimSeconds;
        }
        GameManager?.LevelCompAnim?.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
        if (_compAnim is null) OnCompleteAnimFinish();
    }

    public void OnCompleteAnimFinish()
    {
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
        UIController?.ShowLevelCompletePanel(LevelCompleteInst, true);
    }

    /// <summary>The police stop once the knocks reach the allowance; otherwise the bus lost the convoy.</summary>
    protected override void ShowFailurePanel()
    {
        if (totalHitsAllowed > 0 && StaticVariables.CurrentHits >= totalHitsAllowed) UIController?.ShowFailPanel_PoliceAlert();
        else UIController?.ShowFailPanel_LeftConvoy();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_waitingForOk && UIController?.ObjectivePanelOKBtn is { IsAlive: true } ok) ok.OnClick.RemoveListener(Trigger_ConvoyMove);
        _compAnim?.OnAnimComplete.RemoveListener(OnCompleteAnimFinish);
    }
}
