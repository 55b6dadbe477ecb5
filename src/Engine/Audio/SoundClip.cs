namespace Engine.Audio;

/// <summary>
/// A sound the game can play, known by name. The samples live in the <see cref="SoundBank"/> (synthesised
/// at start-up); the clip carries what the engine needs to keep time: its length.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, double lengthSeconds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSeconds);
        Name = name;
        Length = lengthSeconds;
    }

    public string Name { get; }

    /// <summary>Seconds the clip lasts at pitch 1.</summary>
    public double Length { get; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
