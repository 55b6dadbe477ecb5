using Engine.Core;

namespace Engine.Rendering;

/// <summary>Text in the world (the countdown over a traffic light), drawn centred on its object, facing the camera.</summary>
public sealed class Text3D : Component
{
    private string _text = "";

    internal int RegistryIndex = -1;
    internal object? BackendCache;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Height of a line of text in world units.</summary>
    public float Size { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Increases when the text changes; the backend re-renders its picture only then.</summary>
    public int Version { get; private set; }

    protected override void OnActivated() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivated() => RenderWorld.Of(Runtime).Remove(this);
}
