namespace Engine.Physics;

/// <summary>Counts from the last physics step, for benchmarks and the debug overlay.</summary>
public readonly record struct PhysicsStats(
    long Step,
    int Bodies,
    int Colliders,
    int SolidContacts,
    int ContactBegins,
    int TriggerPairs,
    int TriggerEnters,
    int TriggerExits);
