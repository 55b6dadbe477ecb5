/*
 * Helpers for the core tests: Probe writes hook calls to a static Journal, which a test sets
 * before adding probes, and Rt builds a runtime with a fixed seed that rethrows hook exceptions,
 * so a failing hook fails the test.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Records hook calls in order, with the object name, so tests can compare sequences.</summary>
internal sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
}

internal class Probe : Behaviour
{
    public static Journal? Journal;
    public string Label = "";
    /// <summary>
    /// Records nothing while no journal is set; an empty Label falls back to the object's name.
    /// </summary>
    private void Note(string what) => Journal?.Add($"{(Label.Length > 0 ? Label : Owner.Name)}:{what}");

    protected override void OnCreate() => Note("create");
    protected override void OnActivated() => Note("activated");
    protected override void OnDeactivated() => Note("deactivated");
    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnDestroyed() => Note("destroyed");
}

[RunOrder(-1000)]
internal sealed class FirstProbe : Probe { }

internal static class Rt
{
    public static GameRuntime New(int seed = 1) => new(new RuntimeOptions { Seed = seed, RethrowHookExceptions = true });
}
