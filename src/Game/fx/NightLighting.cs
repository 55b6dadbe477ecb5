using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame;

/// <summary>
/// The night town's street lighting: the sun drops to a glimmer, and a few lamps light the road round the camera.
/// The town has hundreds of lamp posts and the renderer lights a draw with only a handful of lamps, so a small
/// pool of lights moves each frame to the lamp heads nearest the camera: the pools of light the player drives
/// through are always there, and the far lamps keep their glowing heads. Only the night dressing (racing) uses it.
/// </summary>
public sealed class NightLighting : Behaviour
{
    public const int NightMode = 4;

    /// <summary>Where the lamp heads are (world).</summary>
    public Vector3[] LampHeads = [];
    public int PoolSize = 6;
    public float Range = 18f;
    public float Intensity = 1.5f;
    public Color LampColor = new(1f, 0.82f, 0.55f);
    /// <summary>The sun's intensity at night, as a share of the day's.</summary>
    public float SunScale = 0.12f;

    private Light[] _pool = [];
    private int[] _nearest = [];
    private float[] _nearestDistance = [];
    private Light? _sun;
    private float _daySun = -1f;

    public bool Lit { get; private set; }
    public IReadOnlyList<Light> Pool => _pool;

    protected override void OnFirstFrame()
    {
        if (StaticVariables.ModeID != NightMode || LampHeads.Length == 0) return;
        var n = Math.Min(PoolSize, LampHeads.Length);
        _pool = new Light[n];
        _nearest = new int[n];
        _nearestDistance = new float[n];
        for (var i = 0; i < n; i++)
        {
            var o = SceneObject.Create("StreetLamp" + i, Owner);
            var l = o.Add<Light>();
            l.Kind = LightKind.Point;
            l.Range = Range;
            l.Intensity = Intensity;
            l.Color = LampColor;
            _pool[i] = l;
        }
        _sun = RenderSettings.Of(Runtime).Sun;
        if (_sun is not null)
        {
            _daySun = _sun.Intensity;
            _sun.Intensity *= SunScale;
        }
        Lit = true;
        Place();
    }

    protected override void OnLateFrame()
    {
        if (Lit) Place();
    }

    /// <summary>Moves the pool to the lamp heads nearest the camera that shows the game.</summary>
    private void Place()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var eye = cam.Transform.Position;
        var n = _pool.Length;
        var found = 0;
        for (var i = 0; i < LampHeads.Length; i++)
        {
            var d = Vector3.DistanceSquared(LampHeads[i], eye);
            if (found == n && d >= _nearestDistance[n - 1]) continue;
            var j = found < n ? found++ : n - 1;
            while (j > 0 && _nearestDistance[j - 1] > d)
            {
                _nearestDistance[j] = _nearestDistance[j - 1];
                _nearest[j] = _nearest[j - 1];
                j--;
            }
            _nearestDistance[j] = d;
            _nearest[j] = i;
        }
        for (var k = 0; k < n; k++)
        {
            var on = k < found;
            if (on) _pool[k].Transform.Position = LampHeads[_nearest[k]];
            _pool[k].Intensity = on ? Intensity : 0f;
        }
    }

    protected override void OnDestroyed()
    {
        if (_sun is { IsAlive: true } && _daySun >= 0f) _sun.Intensity = _daySun;
    }
}
