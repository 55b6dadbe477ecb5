using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// A bus that went into the water: the world is flat, so the drop is drawn. The bus's model tips towards the
/// water at once, rolls on over the edge until its middle is off the bridge deck, then falls below the surface,
/// while the body loses its way in the water instead of gliding on over it.
/// </summary>
public sealed class WaterSink : Behaviour
{
    /// <summary>How deep the model settles (m), how far it tips towards the water (degrees), and the water's drag.</summary>
    public const float Depth = 3.2f, Tip = 28f, TipRate = 45f, WaterDrag = 2.5f;

    public Transform? Model;
    public RigidBody? Body;
    /// <summary>In the water (the run has failed); <see cref="Falling"/> once it is off the deck.</summary>
    public bool Sinking { get; private set; }
    public bool Falling { get; private set; }

    private float _drop, _vy, _tip;
    private Vector3 _basePosition, _axis = Vector3.UnitX;
    private Quaternion _baseRotation = Quaternion.Identity;

    public void Begin()
    {
        if (Sinking) return;
        Sinking = true;
        if (Model is null) return;
        _basePosition = Model.LocalPosition;
        _baseRotation = Model.LocalRotation;
        // It tips towards the water: off a bridge's side, else the way it went in.
        var v = OverTheSide(Transform.Position) ?? (Body is { IsAlive: true } body ? body.Velocity : Transform.Forward);
        v.Y = 0f;
        if (v.LengthSquared() > 0.01f)
        {
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, v));
            _axis = Vector3.Normalize(Vector3.Transform(across, Quaternion.Inverse(Transform.Rotation)));
        }
    }

    protected override void OnFrame()
    {
        if (!Sinking || Model is null) return;
        var dt = Runtime.Clock.DeltaTime;
        _tip = MathF.Min(Tip, _tip + TipRate * dt);
        if (!Falling && !OnADeck(Transform.Position))
        {
            Falling = true;
            if (Body is { IsAlive: true } body) body.Drag = MathF.Max(body.Drag, WaterDrag);
        }
        if (Falling)
        {
            // Falls freely to the surface, then slower as the water takes it.
            _vy += (_drop < 1f ? KnockAway.Gravity : 1.5f) * dt;
            _vy = MathF.Min(_vy, _drop < 1f ? 8f : 1.2f);
            _drop = MathF.Min(Depth, _drop + _vy * dt);
        }
        Model.LocalPosition = _basePosition - new Vector3(0, _drop, 0);
        Model.LocalRotation = _baseRotation * Quaternion.CreateFromAxisAngle(_axis, _tip * GameMath.Deg2Rad);
    }

    private static Vector3? OverTheSide(Vector3 p)
    {
        var bridges = Content.CityBuilder.Town.Bridges;
        for (var i = 0; i < bridges.Count; i++)
        {
            var deck = bridges[i].Deck;
            if (!deck.Contains(p, 4f)) continue;
            var local = deck.ToLocal(Content.Town.Ground.Flat(p));
            var side = deck.HalfSize.Y > deck.HalfSize.X ? deck.RightAxis * MathF.Sign(local.X) : deck.ForwardAxis * MathF.Sign(local.Y);
            return new Vector3(side.X, 0f, side.Y);
        }
        return null;
    }

    private static bool OnADeck(Vector3 p)
    {
        var bridges = Content.CityBuilder.Town.Bridges;
        for (var i = 0; i < bridges.Count; i++)
            if (bridges[i].Deck.Contains(p)) return true;
        return false;
    }
}
