using Engine.Core;

namespace Engine.Kits.PostProcessing;

/// <summary>
/// A camera's post-processing: a light colour grade (saturation, contrast) and a vignette, applied by the
/// window backend to what that camera draws while the component is enabled.
/// </summary>
public sealed class PostEffects : Behaviour
{
    public string? Profile;
    /// <summary>0 basic, higher values allow costlier effects.</summary>
    public int Quality;
    public bool NeedsDepthTexture;
    public float Saturation = 1.12f;
    public float Contrast = 1.05f;
    public float Vignette = 0.25f;
}
