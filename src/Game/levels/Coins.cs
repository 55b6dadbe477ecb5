using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A coin's own control. The bus's coin handling collects it (switches it off and pays); in the career a
/// collected coin comes back after <see cref="ReAppear_Time"/>, but never under the bus: while the bus still
/// covers the spot it waits another round.
/// </summary>
public sealed class CoinControl : Behaviour, ICoinReappear
{
    public float ReAppear_Time = 8f;
    public float SphereCastRadius = 2.5f;
    public int Layer_mask = ~0;

    private readonly List<RayHit> _hits = new();

    /// <summary>Called by the bus's coin handling in the career when it collects this coin.</summary>
    public void Trigger_ReAppear() => Schedule(nameof(ReAppear), ReAppear_Time);

    public void ReAppear()
    {
        // Delayed calls reach a switched-off coin, so it can come back; a bus still on the spot keeps it away.
        Runtime.Physics.SphereCastAll(Transform.Position, SphereCastRadius, Vector3.UnitZ, SphereCastRadius, _hits, Layer_mask);
        foreach (var hit in _hits)
        {
            if (hit.Collider is { } c && StopLinks.IsPlayer(c))
            {
                Schedule(nameof(ReAppear), ReAppear_Time);
                return;
            }
        }
        Owner.SetActive(true);
    }
}

/// <summary>
/// A set of coins: before its first frame it puts one coin from <see cref="CoinPrefab"/> at each of
/// <see cref="AllPositions"/>. <see cref="GetThingsReady"/> turns a set of placed coins into bare positions.
/// </summary>
public sealed class CoinsInstantiater : Behaviour
{
    public Template? CoinPrefab;
    public List<Transform> AllPositions = new();
    public List<SceneObject> currentCoins = new();

    protected override void OnFirstFrame()
    {
        if (CoinPrefab is null) return;
        foreach (var at in AllPositions)
        {
            if (at is not { Owner.IsAlive: true }) continue;
            var coin = SceneObject.Instantiate(CoinPrefab, at);
            coin.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            coin.SetActive(true);
        }
    }

    /// <summary>
    /// Makes bare positions of the set's children (placed coins): each is untagged, renamed "CoinPos" and
    /// stripped of its volume, its control and its visuals, and its transform becomes a coin position.
    /// </summary>
    public void GetThingsReady()
    {
        currentCoins.Clear();
        for (var i = 0; i < Transform.ChildCount; i++) currentCoins.Add(Transform.GetChild(i).Owner);
        AllPositions.Clear();
        foreach (var coin in currentCoins)
        {
            coin.Tag = SceneObject.Untagged;
            coin.Name = "CoinPos";
            if (coin.Get<SphereCollider>() is { } volume) SceneObject.DestroyNow(volume);
            if (coin.Get<CoinControl>() is { } control) SceneObject.DestroyNow(control);
            // The visuals: the first child, then the one that takes its place (taken off at once, gone at the commit).
            for (var k = 0; k < 2 && coin.Transform.ChildCount > 0; k++)
            {
                var visual = coin.Transform.GetChild(0);
                visual.SetParent(null);
                SceneObject.Destroy(visual.Owner);
            }
            AllPositions.Add(coin.Transform);
        }
    }
}

/// <summary>Switches a heavy part of the scene on one second after the scene starts.</summary>
public sealed class envOn : Behaviour
{
    public SceneObject? env;

    protected override void OnFirstFrame() => Schedule(nameof(envOn1), 1f);

    public void envOn1() => env?.SetActive(true);
}
