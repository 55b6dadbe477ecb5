namespace Engine.Rendering;

/// <summary>
/// A picture a camera draws into instead of the screen (a mirror, a map); the backend makes the GPU side on
/// first use and frees it on <see cref="Release"/>. The UI can show it by <see cref="Name"/>.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, string name, int depthBits = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }
    public int DepthBits { get; }

    /// <summary>False after <see cref="Release"/>; the backend drops the GPU texture then.</summary>
    public bool IsAlive { get; private set; } = true;

    public void Release() => IsAlive = false;

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
