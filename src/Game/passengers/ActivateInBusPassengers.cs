using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The passenger figures a bus carries: seated figures shown during the ride and alighting figures that walk
/// out at the drop stop, both tagged with <see cref="ObjectIndex"/> so they match the people who waited at
/// the stop. The alighting figure of index i starts at <see cref="DropPlayerPositions"/>[i - 1].
/// </summary>
public sealed class ActivateInBusPassengers : Behaviour
{
    public SceneObject[] Passengers = [];
    public SceneObject[]? DropPassengers;
    public Transform[] DropPlayerPositions = [];
    public List<SceneObject> ActiveDropPassengers = new();
    public int rand;

    public void ActivateCurrentPasengers(int pIndex)
    {
        foreach (var p in Passengers)
            if (p is not null && ObjectIndex.Of(p) == pIndex) p.SetActive(true);
    }

    /// <summary>Each seated figure of that index gets one of the two animations, chosen with equal chance.</summary>
    public void SetPanicAnimator(int pIndex, AnimatorController? animatorController, AnimatorController? animatorController2)
    {
        foreach (var p in Passengers)
        {
            if (p is null || ObjectIndex.Of(p) != pIndex) continue;
            rand = Runtime.Random.Range(0, 2);
            var animator = p.Get<Animator>();
            if (animator is not null) animator.Controller = rand == 0 ? animatorController : animatorController2;
        }
    }

    public void ActivateAllInbusPassengers()
    {
        foreach (var p in Passengers) p?.SetActive(true);
    }

    public void DeactivateAllInbusPassengers()
    {
        foreach (var p in Passengers) p?.SetActive(false);
    }

    public void DeactivateAllDropPassengers()
    {
        if (DropPassengers is null) return;
        foreach (var d in DropPassengers)
        {
            if (d is null) continue;
            d.SetActive(false);
            SetEnabled(d.Get<CharacterBody>(), false);
            SetEnabled(d.Get<CharacterMotor>(), false);
            var mover = d.Get<WaypointMover>();
            if (mover is not null)
            {
                mover.Enabled = false;
                mover.RestartFromStart();
            }
        }
    }

    public void ActivateCurrentDropPasengers(int pIndex)
    {
        if (DropPassengers is null) return;
        var slot = pIndex - 1;
        foreach (var d in DropPassengers)
        {
            if (d is null || ObjectIndex.Of(d) != pIndex) continue;
            // A passenger number the bus has no door place for stays seated out of sight.
            if (slot < 0 || slot >= DropPlayerPositions.Length || DropPlayerPositions[slot] is null) continue;
            var start = DropPlayerPositions[slot];
            d.Transform.SetPositionAndRotation(start.Position, start.Rotation);
            d.SetActive(true);
            ActiveDropPassengers.Add(d);
        }
    }

    public void TriggerDropPassengers_Walk()
    {
        foreach (var d in ActiveDropPassengers) SetEnabled(d?.Get<WaypointMover>(), true);
    }

    public void ActiveDropedPassengers_Colliders()
    {
        foreach (var d in ActiveDropPassengers)
        {
            if (d is null) continue;
            SetEnabled(d.Get<BoxCollider>(), true);
            SetEnabled(d.Get<CharacterBody>(), true);
            SetEnabled(d.Get<CharacterMotor>(), true);
        }
    }

    public void InactiveDropedPassengers_Colliders()
    {
        if (DropPassengers is null) return;
        foreach (var d in DropPassengers) SetEnabled(d?.Get<BoxCollider>(), false);
    }

    public void Reverse_LookDirection()
    {
        var bus = Transform.Position;
        foreach (var d in ActiveDropPassengers)
        {
            if (d is null) continue;
            var to = bus - d.Transform.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) d.Transform.Rotation = GameMath.LookRotation(to);
        }
    }

    /// <summary>
    /// Gives the alighting figure of index i the walk at child i - 1 of <paramref name="pathParent"/>, the
    /// walks of the drop stop the bus has just parked at.
    /// </summary>
    public void AssignDropPaths(SceneObject? pathParent)
    {
        if (DropPassengers is null || pathParent is null) return;
        foreach (var d in DropPassengers)
        {
            var mover = d?.Get<WaypointMover>();
            if (mover is null) continue;
            var path = StopLinks.Child(pathParent, ObjectIndex.Of(d) - 1)?.Owner.Get<WaypointPath>();
            if (path is not null) mover.Path = path;
        }
    }

    private static void SetEnabled(Component? c, bool on)
    {
        if (c is not null) c.Enabled = on;
    }
}
