/*
 * Builds the scenes that the physics tests run and records the callbacks they check. Runtime comes
 * first, then Box and Mover add objects, and Steps advances them by a fixed time;
 * SceneObject.Create is handed no runtime, so the tests open one before creating anything. Mover
 * builds on Box, and CallbackLog is added to whichever side of a pair a test wants to watch.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small scene pieces for the physics tests. Frames of 0.02 s give exactly one physics step each.</summary>
internal static class Phys
{
    public const float Step = 0.02f;

    public static GameRuntime Runtime() => new(new RuntimeOptions { RethrowHookExceptions = true });

    public static void Steps(this GameRuntime rt, int n) => rt.RunFrames(n, Step);

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = SceneObject.Create(name);
        o.Layer = layer;
        o.Transform.Position = position;
        o.Add<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return o;
    }

    /// <summary>A dynamic 1 x 2 x 1 box standing on the ground (centre 1 m up).</summary>
    public static RigidBody Mover(string name, Vector3 position, Vector3 velocity, float mass = 1f)
    {
        var o = Box(name, position, new Vector3(1, 2, 1));
        // Raising the centre by half the height puts the transform at the box's foot, so position
        // y = 0 means standing on the ground.
        o.Get<BoxCollider>()!.Center = new Vector3(0, 1, 0);
        var rb = o.Add<RigidBody>(r => r.Mass = mass);
        rb.Velocity = velocity;
        return rb;
    }
}

/// <summary>Writes every physics callback it gets as "phase:other".</summary>
internal sealed class CallbackLog : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Contact> Contacts = new();
    public Action<Collider>? OnEnter;

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>
    /// The line is written before OnEnter runs, so the log holds the enter even if the handler
    /// deactivates something.
    /// </summary>
    protected override void OnTriggerEntered(Collider other) { Lines.Add("enter:" + other.Name); OnEnter?.Invoke(other); }
    protected override void OnTriggerStay(Collider other) => Lines.Add("stay:" + other.Name);
    protected override void OnTriggerLeft(Collider other) => Lines.Add("left:" + other.Name);
    /// <summary>
    /// A copy is stored because the tests read the contact after the callback has returned.
    /// </summary>
    protected override void OnContact(Contact contact) { Lines.Add("contact:" + contact.Other.Name); Contacts.Add(contact.Copy()); }
}
