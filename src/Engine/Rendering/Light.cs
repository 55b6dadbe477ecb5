using Engine.Core;

namespace Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>
/// A light. A directional light shines along its object's forward; point and spot lights fade out at
/// <see cref="Range"/>. The backend lights with the sun (see <see cref="RenderSettings.Sun"/>) plus the
/// brightest few other lights.
/// </summary>
public sealed class Light : Component
{
    internal int RegistryIndex = -1;

    public LightKind Kind { get; set; } = LightKind.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle in degrees of a spot light.</summary>
    public float SpotAngle { get; set; } = 30f;

    protected override void OnActivated() => RenderWorld.Of(Runtime).Add(this);
    protected override void OnDeactivated() => RenderWorld.Of(Runtime).Remove(this);
}
