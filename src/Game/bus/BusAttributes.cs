using Engine.Audio;
using Engine.Core;

namespace BusGame;

/// <summary>
/// The bus's side of its record: the showcase wheels it spins and the held horn of the driven bus. The
/// garage statistics, price and showcase objects are declared with the garage.
/// </summary>
public sealed partial class BusAttributes
{
    public wheelrotate[] wheelrotates = [];

    /// <summary>The held horn of this bus (the engine starter's horn source).</summary>
    public AudioSource? Horn;

    protected override void OnCreate() => wheelrotates = [.. Owner.GetAllInChildren<wheelrotate>(includeInactive: true)];

    public void WheelBolTrue()
    {
        foreach (var w in wheelrotates) w.boltrue();
    }

    public void WheelSecbooltrue()
    {
        foreach (var w in wheelrotates) w.secbooltrue();
    }

    /// <summary>Kept for the showcase clips that call it; the honk is <see cref="PlayHorn"/>.</summary>
    public void InvokeHorn() { }
}
