using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Everything a backend draws, per runtime: the renderers, cameras, lights, particle systems, lines and texts
/// that are active and enabled right now. Components join when activated and leave when deactivated, so the
/// backend never walks the scene tree.
/// </summary>
public sealed class RenderWorld
{
    private readonly Registry<MeshRenderer> _renderers = new();
    private readonly Registry<Camera> _cameras = new();
    private readonly Registry<Light> _lights = new();
    private readonly Registry<ParticleSystem> _particles = new();
    private readonly Registry<LineRenderer> _lines = new();
    private readonly Registry<Text3D> _texts = new();
    private readonly List<Camera> _ordered = new();
    private bool _camerasDirty = true;

    public static RenderWorld Of(GameRuntime rt)
    {
        var w = rt.GetService<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            rt.SetService(w);
        }
        return w;
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;
    public IReadOnlyList<Camera> Cameras => _cameras.Items;
    public IReadOnlyList<Light> Lights => _lights.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles.Items;
    public IReadOnlyList<LineRenderer> Lines => _lines.Items;
    public IReadOnlyList<Text3D> Texts => _texts.Items;

    /// <summary>Increases whenever a renderer joins or leaves; caches of the renderer set check it.</summary>
    public int RendererSetVersion { get; private set; }

    /// <summary>
    /// Cameras in drawing order: those that draw into a render texture first, then screen cameras; within each,
    /// lower depth first (drawn underneath), ties in the order they were activated.
    /// </summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder
    {
        get
        {
            if (_camerasDirty)
            {
                _ordered.Clear();
                _ordered.AddRange(_cameras.Items);
                // Insertion sort keeps equal depths in activation order and allocates nothing.
                for (var i = 1; i < _ordered.Count; i++)
                {
                    var c = _ordered[i];
                    var j = i - 1;
                    while (j >= 0 && Before(c, _ordered[j])) { _ordered[j + 1] = _ordered[j]; j--; }
                    _ordered[j + 1] = c;
                }
                _camerasDirty = false;
            }
            return _ordered;
        }
    }

    private static bool Before(Camera a, Camera b)
    {
        var at = a.TargetTexture is not null;
        var bt = b.TargetTexture is not null;
        if (at != bt) return at;
        if (a.Depth != b.Depth) return a.Depth < b.Depth;
        return a.ActivationOrder < b.ActivationOrder;
    }

    /// <summary>The main camera: the first active camera marked main (or tagged "MainCamera").</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras.Items)
                if ((c.IsMain || c.Owner.Tag == Camera.MainCameraTag) && (best is null || c.ActivationOrder < best.ActivationOrder)) best = c;
            return best;
        }
    }

    private long _activation;

    internal void Add(MeshRenderer r) { _renderers.Add(r, ref r.RegistryIndex); RendererSetVersion++; }
    internal void Remove(MeshRenderer r) { _renderers.Remove(r, ref r.RegistryIndex); RendererSetVersion++; }

    internal void Add(Camera c)
    {
        c.ActivationOrder = ++_activation;
        _cameras.Add(c, ref c.RegistryIndex);
        _camerasDirty = true;
    }

    internal void Remove(Camera c) { _cameras.Remove(c, ref c.RegistryIndex); _camerasDirty = true; }
    internal void CameraOrderChanged() => _camerasDirty = true;

    internal void Add(Light l) => _lights.Add(l, ref l.RegistryIndex);
    internal void Remove(Light l) => _lights.Remove(l, ref l.RegistryIndex);
    internal void Add(ParticleSystem p) => _particles.Add(p, ref p.RegistryIndex);
    internal void Remove(ParticleSystem p) => _particles.Remove(p, ref p.RegistryIndex);
    internal void Add(LineRenderer l) => _lines.Add(l, ref l.RegistryIndex);
    internal void Remove(LineRenderer l) => _lines.Remove(l, ref l.RegistryIndex);
    internal void Add(Text3D t) => _texts.Add(t, ref t.RegistryIndex);
    internal void Remove(Text3D t) => _texts.Remove(t, ref t.RegistryIndex);

    /// <summary>An unordered set with O(1) add and remove; each member remembers its slot.</summary>
    private sealed class Registry<T> where T : class
    {
        public readonly List<T> Items = new();
        public void Add(T item, ref int index)
        {
            if (index >= 0) return;
            index = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item, ref int index)
        {
            if (index < 0 || index >= Items.Count || !ReferenceEquals(Items[index], item)) { index = -1; return; }
            var last = Items.Count - 1;
            if (index != last)
            {
                var moved = Items[last];
                Items[index] = moved;
                SetIndex(moved, index);
            }
            Items.RemoveAt(last);
            index = -1;
        }

        private static void SetIndex(T item, int index)
        {
            switch (item)
            {
                case MeshRenderer r: r.RegistryIndex = index; break;
                case Camera c: c.RegistryIndex = index; break;
                case Light l: l.RegistryIndex = index; break;
                case ParticleSystem p: p.RegistryIndex = index; break;
                case LineRenderer l: l.RegistryIndex = index; break;
                case Text3D t: t.RegistryIndex = index; break;
            }
        }
    }
}
