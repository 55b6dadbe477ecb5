using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace BusGame;

/// <summary>
/// The mini-map: an orthographic camera high above the bus that draws only the map layer (the town's roads,
/// the route line, the bus and goal markers) into the HUD's map frame, turned so that the bus always points
/// up. It shows while the HUD's map canvas does and the main camera is on (not under cut-scenes or panels).
/// </summary>
public sealed class MiniMap : Behaviour
{
    /// <summary>Objects only the mini-map draws.</summary>
    public const int MapLayer = 15;
    public const int MapLayerMask = 1 << MapLayer;

    public static MiniMap? Instance;

    public Camera? MapCamera;
    /// <summary>The HUD's map frame; the camera draws into its rectangle.</summary>
    public SceneObject? MapFrame;
    public SceneObject? MapCanvas;
    /// <summary>Turned like the map (the bus's heading), for markers that keep the map's up (<see cref="AdoptRot"/>).</summary>
    public Transform? MapContainer;
    public Transform? Target;
    public float Height = 300f;
    /// <summary>Half the height of the map's view, metres.</summary>
    public float ViewRadius = 90f;
    /// <summary>How quickly the map turns after the bus, per second.</summary>
    public float TurnRate = 4f;

    private float _yaw;
    private bool _yawSet;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnLateFrame()
    {
        MapCamera ??= Get<Camera>();
        if (MapCamera is null) return;
        var target = Target is { Owner.IsAlive: true } ? Target : ReferenceManager.Instance?.GameManager?.CurrentBus?.Transform;
        var show = target is not null && target.Owner.ActiveInHierarchy && MapShows() && MainCameraOn();
        if (MapCamera.Enabled != show) MapCamera.Enabled = show;
        if (!show) return;

        var f = target!.Forward;
        var wanted = MathF.Atan2(f.X, f.Z) * GameMath.Rad2Deg;
        if (!_yawSet) { _yaw = wanted; _yawSet = true; }
        else _yaw = GameMath.LerpAngle(_yaw, wanted, GameMath.Clamp01(TurnRate * Runtime.Clock.UnscaledDeltaTime));
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * GameMath.Deg2Rad);
        MapContainer?.SetPositionAndRotation(new Vector3(target.Position.X, 0, target.Position.Z), heading);
        // Looking straight down with the bus's heading as the picture's up.
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * GameMath.Deg2Rad);
        Transform.SetPositionAndRotation(new Vector3(target.Position.X, Height, target.Position.Z), heading * down);
        MapCamera.Orthographic = true;
        MapCamera.OrthographicSize = ViewRadius;
        MapCamera.Aspect = 0f;
        MapCamera.Viewport = ViewportFor(Runtime.ScreenSize);
    }

    private bool MapShows()
    {
        if (MapFrame is not null && !MapFrame.ActiveInHierarchy) return false;
        var canvas = MapCanvas?.Get<Canvas>();
        if (MapCanvas is not null && !MapCanvas.ActiveInHierarchy) return false;
        return canvas is null || canvas.Enabled;
    }

    private static bool MainCameraOn()
    {
        var main = ReferenceManager.Instance?.MainCam;
        return main is null || (main.Enabled && main.Owner.ActiveInHierarchy);
    }

    /// <summary>The map frame's rectangle as a camera viewport (fractions from the bottom-left).</summary>
    public ViewportRect ViewportFor(Vector2 screen)
    {
        var rect = MapFrame?.Get<RectTransform>()?.ScreenRect;
        if (rect is not { IsEmpty: false } r || screen.X <= 0 || screen.Y <= 0) return new ViewportRect(0.016f, 0.56f, 0.156f, 0.278f);
        return new ViewportRect(r.X / screen.X, 1f - (r.Y + r.Height) / screen.Y, r.Width / screen.X, r.Height / screen.Y);
    }
}
