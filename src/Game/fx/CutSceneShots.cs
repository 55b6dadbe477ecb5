using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>
/// One camera move of a cut-scene: over <see cref="Seconds"/> the camera glides from <see cref="From"/> to
/// <see cref="To"/> while its aim glides from <see cref="LookFrom"/> to <see cref="LookTo"/>. All four are
/// offsets in the focus's frame (its heading only: x right, y up, z ahead), so a shot reads the same wherever
/// the bus stands.
/// </summary>
public readonly record struct CutShot(float Seconds, Vector3 From, Vector3 To, Vector3 LookFrom, Vector3 LookTo, float FieldOfView = 55f)
{
    /// <summary>A move that keeps its eyes on one point of the focus.</summary>
    public static CutShot Glide(float seconds, Vector3 from, Vector3 to, Vector3 look, float fov = 55f) => new(seconds, from, to, look, look, fov);

    /// <summary>A quarter-to-half turn round the focus at a distance and height, looking at its middle.</summary>
    public static CutShot Orbit(float seconds, float fromDegrees, float toDegrees, float distance, float height, float fov = 55f)
    {
        static Vector3 At(float deg, float d, float h) => new(MathF.Sin(deg * GameMath.Deg2Rad) * d, h, MathF.Cos(deg * GameMath.Deg2Rad) * d);
        return new CutShot(seconds, At(fromDegrees, distance, height), At(toDegrees, distance, height), new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 0), fov);
    }
}

/// <summary>
/// Moves a cut-scene's camera through its shots, one after another, in game time (slow motion slows it):
/// the camera paths of the level start, fail, completion, inspection and sight-seeing rigs. The focus is the
/// player's bus unless a focus is given. With <see cref="ShowSkipButton"/> the HUD's skip button shows while
/// the shots play.
/// </summary>
public sealed class CutSceneShots : Behaviour
{
    public Transform? Focus;
    public bool FocusOnBus = true;
    public List<CutShot> Shots = new();
    public bool Loop;
    public bool ShowSkipButton;

    private float _time;
    private Engine.Rendering.Camera? _camera;

    public int CurrentShot { get; private set; }

    /// <summary>Seconds the shots take one after another.</summary>
    public float TotalSeconds
    {
        get
        {
            var total = 0f;
            foreach (var s in Shots) total += s.Seconds;
            return total;
        }
    }

    protected override void OnActivated()
    {
        _time = 0f;
        CurrentShot = 0;
        _camera = Get<Engine.Rendering.Camera>() ?? GetInChildren<Engine.Rendering.Camera>(includeInactive: true);
        if (FocusOnBus && LevelLinks.Manager?.CurrentBus is { IsAlive: true } bus) Focus = bus.Transform;
        if (ShowSkipButton) LevelLinks.Ui?.AnimSkipButton?.Owner.SetActive(true);
        Place(0f);
    }

    protected override void OnDeactivated()
    {
        if (ShowSkipButton) LevelLinks.Ui?.AnimSkipButton?.Owner.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        _time += Runtime.Clock.DeltaTime;
        Place(_time);
    }

    private void Place(float time)
    {
        if (Shots.Count == 0) return;
        var total = TotalSeconds;
        if (Loop && total > 0f) time = GameMath.Repeat(time, total);
        var index = 0;
        var local = time;
        while (index < Shots.Count - 1 && local > Shots[index].Seconds)
        {
            local -= Shots[index].Seconds;
            index++;
        }
        CurrentShot = index;
        var shot = Shots[index];
        var u = shot.Seconds > 0f ? GameMath.Clamp01(local / shot.Seconds) : 1f;
        u = u * u * (3f - 2f * u);
        var origin = Focus?.Position ?? Transform.Parent?.Position ?? Vector3.Zero;
        var heading = Focus is not null ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameMath.Yaw(Focus.Forward) * GameMath.Deg2Rad) : Quaternion.Identity;
        var eye = origin + Vector3.Transform(Vector3.Lerp(shot.From, shot.To, u), heading);
        var aim = origin + Vector3.Transform(Vector3.Lerp(shot.LookFrom, shot.LookTo, u), heading);
        Transform.Position = eye;
        if (Vector3.DistanceSquared(eye, aim) > 1e-6f) Transform.LookAt(aim);
        if (_camera is not null) _camera.FieldOfView = shot.FieldOfView;
    }
}
