using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Rendering;
using Engine.UI;
using BusGame.Content;

namespace BusGame;

/// <summary>The views the CAMERA button and the C key go through, in that order.</summary>
public enum CameraView { Chase, FarChase, Driver, High }

/// <summary>
/// The player's choice of view for the main camera, kept in the stored value <see cref="PrefKey"/> so every
/// run starts in it. It only shapes the follow camera (how far, how high, or riding in the driver's seat), so
/// whatever sets the follow distances (the engine-start pull-in, level scripts) keeps working, and a cut-scene
/// that turns the main camera off gets the same view back when it turns it on again. In the driver's seat the
/// bus's own body is hidden and its cockpit shown, and its windows take their inside look (nearly clear), only
/// while the main camera is the one on screen.
/// </summary>
public sealed class CameraViews : Behaviour
{
    public const string PrefKey = "CameraViewPrefs";
    public const int ViewCount = 4;

    public const float FarDistanceScale = 1.6f, FarHeightScale = 1.45f;
    public const float HighDistanceScale = 1.25f, HighHeightScale = 2.2f;
    /// <summary>Near clip in the driver's seat, so the wheel a few tens of centimetres away is not cut off.</summary>
    public const float SeatNearClip = 0.08f;
    /// <summary>Real seconds the name of a newly chosen view stays under the button.</summary>
    public const float NameSeconds = 1.6f;

    public SmoothFollow? Follow;
    public Camera? Cam;
    /// <summary>Shows the chosen view's name for a moment; may be null.</summary>
    public Text? NameLabel;

    public CameraView View { get; private set; }

    private float _normalNear = -1f;
    private float _nameLeft;

    public static CameraView Stored()
    {
        var v = Prefs.GetInt(PrefKey, 0);
        return v is >= 0 and < ViewCount ? (CameraView)v : CameraView.Chase;
    }

    public static string NameOf(CameraView v) => v switch
    {
        CameraView.FarChase => "FAR CHASE",
        CameraView.Driver => "DRIVER'S SEAT",
        CameraView.High => "HIGH VIEW",
        _ => "CHASE",
    };

    protected override void OnActivated()
    {
        Follow ??= Get<SmoothFollow>();
        Cam ??= Get<Camera>();
        View = Stored();
        NameLabel?.Owner.SetActive(false);
    }

    /// <summary>The next view (the CAMERA button and the C key); remembered at once.</summary>
    public void Cycle() => Choose((CameraView)(((int)View + 1) % ViewCount));

    public void Choose(CameraView view)
    {
        View = view;
        Prefs.SetInt(PrefKey, (int)view);
        if (NameLabel is not null)
        {
            NameLabel.Value = NameOf(view);
            NameLabel.Owner.SetActive(true);
            _nameLeft = NameSeconds;
        }
        Apply();
    }

    /// <summary>True while the camera rides in the driver's seat of the bus it follows.</summary>
    public bool InSeat => _seated;

    protected override void OnFrame()
    {
        Apply();
        if (_nameLeft > 0f)
        {
            _nameLeft -= Runtime.Clock.UnscaledDeltaTime;
            if (_nameLeft <= 0f) NameLabel?.Owner.SetActive(false);
        }
    }

    // Every frame, before and after the others' updates: they may retarget or switch the camera at any time,
    // and a cut-scene camera must never film the hidden body.
    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        if (Follow is null) return;
        Follow.distanceScale = View switch { CameraView.FarChase => FarDistanceScale, CameraView.High => HighDistanceScale, _ => 1f };
        Follow.heightScale = View switch { CameraView.FarChase => FarHeightScale, CameraView.High => HighHeightScale, _ => 1f };

        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus != _bus) TakeBus(bus);
        // Only while the follow camera carries the view: a camera held elsewhere (a script's fixed view) looks from outside.
        var seated = View == CameraView.Driver && _eye is not null && bus!.IsAlive && Follow.Enabled && Follow.target == bus.Transform && OnScreen();
        SetSeated(seated);
        // Checked every frame, not only on a change of seat: the glass puts on its outside look before its first frame.
        if (_glass is { IsAlive: true } && _glass.Inside != seated)
        {
            if (seated) _glass.ChangeGlassTo_Inside();
            else _glass.ChangeGlassTo_Outside();
        }
    }

    private SceneObject? _bus, _cockpit;
    private Transform? _eye;
    private MeshRenderer? _body;
    private GlassMatChanger? _glass;
    private bool _seated;

    private void TakeBus(SceneObject? bus)
    {
        SetSeated(false);
        _bus = bus;
        _cockpit = bus?.Transform.Find(CockpitPart.CockpitName)?.Owner;
        _eye = _cockpit?.Transform.Find(CockpitPart.EyeName);
        _body = bus?.Transform.Find("Model")?.Owner.Get<MeshRenderer>();
        _glass = bus?.Transform.Find("Model")?.Find(BusCatalog.GlassName)?.Owner.Get<GlassMatChanger>();
    }

    private void SetSeated(bool seated)
    {
        if (Follow is not null) Follow.mount = seated ? _eye : null;
        if (Cam is not null)
        {
            if (_normalNear < 0f) _normalNear = Cam.NearClip;
            Cam.NearClip = seated ? SeatNearClip : _normalNear;
        }
        if (seated == _seated) return;
        _seated = seated;
        if (_cockpit is { IsAlive: true }) _cockpit.SetActive(seated);
        if (_body is { IsAlive: true }) _body.Enabled = !seated;
    }

    // The main camera is what the player sees: it is on, or its last picture stands frozen behind a panel.
    private bool OnScreen()
    {
        if (Cam is null) return false;
        if (Cam.Enabled && Cam.Owner.ActiveInHierarchy) return true;
        return Runtime.GetService<ScreenStill>() is { Showing: true };
    }

    protected override void OnDeactivated()
    {
        SetSeated(false);
        if (Follow is not null) Follow.distanceScale = Follow.heightScale = 1f;
    }
}

/// <summary>Turns the cockpit's steering wheel with the bus's front wheels.</summary>
public sealed class SteeringWheelTurn : Behaviour
{
    /// <summary>Wheel turn at full lock, in degrees.</summary>
    public const float FullTurn = 200f;

    private VehicleController? _vehicle;

    protected override void OnLateFrame()
    {
        _vehicle ??= GetInParent<VehicleController>();
        if (_vehicle is null || _vehicle.MaxSteerAngle <= 0f) return;
        var k = GameMath.Clamp(_vehicle.SteerAngle / _vehicle.MaxSteerAngle, -1f, 1f);
        Transform.LocalEuler = new System.Numerics.Vector3(0, 0, -k * FullTurn);
    }
}
