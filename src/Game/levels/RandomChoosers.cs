using System.Numerics;
using Engine.Core;

namespace BusGame;

/// <summary>The draws the choosers share: one child of several, several distinct ones, all uniform.</summary>
internal static class Choosing
{
    public static void DeactivateChildren(Transform t)
    {
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).Owner.SetActive(false);
    }

    /// <summary>
    /// <paramref name="count"/> distinct indices below <paramref name="of"/>, drawn one by one with repeats
    /// skipped. Asked for more than there are, it stops at all of them.
    /// </summary>
    public static void Distinct(Rng random, int count, int of, List<int> into)
    {
        into.Clear();
        count = Math.Clamp(count, 0, Math.Max(of, 0));
        while (into.Count < count)
        {
            var k = random.Range(0, of);
            if (!into.Contains(k)) into.Add(k);
        }
    }
}

/// <summary>Shows one of its children, drawn at random when the level is built (a variant of a scene).</summary>
public sealed class ActivateRandomGeneric : Behaviour
{
    public int rand = -1;

    protected override void OnCreate()
    {
        Choosing.DeactivateChildren(Transform);
        if (Transform.ChildCount == 0) return;
        rand = Runtime.Random.Range(0, Transform.ChildCount);
        Transform.GetChild(rand).Owner.SetActive(true);
    }
}

/// <summary>Shows one of its obstacle layouts, drawn at random when the level is built.</summary>
public sealed class ActivateRandomHurdles : Behaviour
{
    public int rand = -1;

    protected override void OnCreate()
    {
        Choosing.DeactivateChildren(Transform);
        if (Transform.ChildCount == 0) return;
        rand = Runtime.Random.Range(0, Transform.ChildCount);
        Transform.GetChild(rand).Owner.SetActive(true);
    }
}

/// <summary>Shows the child that belongs to the player's bus model (one child per model, in model order).</summary>
public sealed class ActivateParticular : Behaviour
{
    public int index = -1;

    protected override void OnCreate()
    {
        Choosing.DeactivateChildren(Transform);
        index = StaticVariables.BusID;
        if (index >= 0 && index < Transform.ChildCount) Transform.GetChild(index).Owner.SetActive(true);
    }
}

/// <summary>
/// Shows one of its children at random, never the one whose <see cref="ObjectIndex"/> is the player's own bus
/// model (the broken-down bus to tow is always another model). Levels read <see cref="rand"/>.
/// </summary>
public sealed class ActivateRandomExcluding : Behaviour
{
    public int IndexToExclude = -1;
    public int rand = -1;

    protected override void OnCreate()
    {
        IndexToExclude = StaticVariables.BusID;
        ActivateAnExcludingRandomObject();
    }

    public void ActivateAnExcludingRandomObject()
    {
        var t = Transform;
        var n = t.ChildCount;
        if (n == 0) return;
        // Drawing again until the child is admissible is a fair draw among the admissible ones; without any,
        // it would never end, so the one draw made is kept (and the content is reported).
        var anyAdmissible = false;
        for (var i = 0; i < n && !anyAdmissible; i++) anyAdmissible = ObjectIndex.Of(t.GetChild(i).Owner) != IndexToExclude;
        if (!anyAdmissible) Log.Warn($"ActivateRandomExcluding on '{Owner.Name}': every child is model {IndexToExclude}; showing one anyway.");
        do
        {
            Choosing.DeactivateChildren(t);
            rand = Runtime.Random.Range(0, n);
        }
        while (anyAdmissible && ObjectIndex.Of(t.GetChild(rand).Owner) == IndexToExclude);
        t.GetChild(rand).Owner.SetActive(true);
    }
}

/// <summary>
/// A passenger group at a stop: one of its alternative figures waits, drawn at random, and is reported to the
/// stop (the figure and its <see cref="ObjectIndex"/>). <see cref="ResetPositions"/> puts every figure back
/// where it stood when the group was first set up.
/// </summary>
public sealed class ActivateRandom : Behaviour
{
    public BusStopController? BusStopController;
    public int rand = -1;
    public bool once;

    private readonly List<(Vector3 Position, Quaternion Rotation)> _initial = new();

    protected override void OnCreate()
    {
        var t = Transform;
        if (!once)
        {
            once = true;
            _initial.Clear();
            for (var i = 0; i < t.ChildCount; i++) _initial.Add((t.GetChild(i).Position, t.GetChild(i).Rotation));
        }
        Choosing.DeactivateChildren(t);
        if (t.ChildCount == 0) return;
        rand = Runtime.Random.Range(0, t.ChildCount);
        var chosen = t.GetChild(rand).Owner;
        chosen.SetActive(true);
        if (BusStopController is null) return;
        BusStopController.ActivePassengers.Add(chosen);
        BusStopController.ActivePassegnersIndexes.Add(ObjectIndex.Of(chosen));
    }

    public void ResetPositions()
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount && i < _initial.Count; i++)
            t.GetChild(i).SetPositionAndRotation(_initial[i].Position, _initial[i].Rotation);
    }
}

/// <summary>Each time it comes on, shows <see cref="totalToActivate"/> of its children, distinct and drawn at random.</summary>
public sealed class ActivateRandomObjects : Behaviour
{
    public int totalToActivate = 1;
    public List<SceneObject> AllObjects = new();
    public List<int> uniqueRandomList = new();
    public int MyNumber;

    protected override void OnCreate()
    {
        AllObjects.Clear();
        for (var i = 0; i < Transform.ChildCount; i++) AllObjects.Add(Transform.GetChild(i).Owner);
    }

    protected override void OnActivated()
    {
        foreach (var o in AllObjects) o.SetActive(false);
        if (totalToActivate > AllObjects.Count) Log.Warn($"ActivateRandomObjects on '{Owner.Name}': {totalToActivate} asked of {AllObjects.Count}; showing them all.");
        Choosing.Distinct(Runtime.Random, totalToActivate, AllObjects.Count, uniqueRandomList);
        foreach (var k in uniqueRandomList)
        {
            MyNumber = k;
            AllObjects[k].SetActive(true);
        }
    }
}

/// <summary>
/// Puts a different obstacle at each of its positions: every position's placeholder gives way to one of
/// <see cref="AllHurdles"/>, no two the same.
/// </summary>
public sealed class HurdleActivator : Behaviour
{
    public Template[] AllHurdles = [];
    public List<Transform> HurdlePositions = new();
    public List<int> uniqueRandomList = new();
    public int totalToActivate;
    public int totalHurdleVarients;
    public int MyNumber;

    protected override void OnFirstFrame()
    {
        totalToActivate = HurdlePositions.Count;
        totalHurdleVarients = AllHurdles.Length;
        if (totalHurdleVarients < totalToActivate)
            Log.Warn($"HurdleActivator on '{Owner.Name}': {totalHurdleVarients} obstacles for {totalToActivate} places; the rest keep their placeholders.");
        Choosing.Distinct(Runtime.Random, totalToActivate, totalHurdleVarients, uniqueRandomList);
        for (var i = 0; i < uniqueRandomList.Count; i++)
        {
            var place = HurdlePositions[i];
            if (place.ChildCount > 0) SceneObject.Destroy(place.GetChild(0).Owner);
            MyNumber = uniqueRandomList[i];
            SceneObject.Instantiate(AllHurdles[MyNumber], place);
        }
    }
}
