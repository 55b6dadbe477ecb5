using Engine.Core;

namespace BusGame;

/// <summary>A bus skin template and the bus model number its copies carry in their <see cref="ObjectIndex"/>.</summary>
public sealed record BusSkinTemplate(Template Template, int Index);

/// <summary>
/// Dresses a computer-driven bus in a random bus model other than the player's own: at creation it draws
/// skins until one whose model differs from the chosen bus, and builds it under itself.
/// </summary>
public sealed class AISkinController : Behaviour
{
    public int IndexToExclude;
    public List<BusSkinTemplate> AIBusesSkins = new();
    public int rand = -1;
    public SceneObject? currentAIBusSkin;

    protected override void OnCreate() => InstantiateARandomAIBusSkin();

    public void InstantiateARandomAIBusSkin()
    {
        IndexToExclude = StaticVariables.BusID;
        if (AIBusesSkins.Count == 0) return;
        // Drawing again until the skin is admissible is a fair draw among the admissible ones; a list with
        // none would never end, so the first draw is kept and the content reported.
        var any = AIBusesSkins.Exists(s => s.Index != IndexToExclude);
        if (!any) Log.Warn($"AISkinController on '{Owner.Name}': every skin is bus {IndexToExclude}; using one anyway.");
        do rand = Runtime.Random.Range(0, AIBusesSkins.Count);
        while (any && AIBusesSkins[rand].Index == IndexToExclude);
        if (currentAIBusSkin is { IsAlive: true }) SceneObject.Destroy(currentAIBusSkin);
        currentAIBusSkin = SceneObject.Instantiate(AIBusesSkins[rand].Template, Transform);
        currentAIBusSkin.SetActive(true);
    }
}

/// <summary>What the racing mode and convoys need of a computer-driven bus skin: its start smoke and its wheels.</summary>
public sealed class AIComponents : Component
{
    public SceneObject? StartSmokeParticles;
    public RotateTyres[] AllAITires = [];

    public void SetTireRotation(bool state)
    {
        foreach (var t in AllAITires)
            if (t is not null) t.Enabled = state;
    }
}

/// <summary>Spins the wheels of every bus model it holds while it is switched on (a towed bus, convoy buses).</summary>
public sealed class AiTireRotControl : Behaviour
{
    public BusComponents[] BusModels = [];

    protected override void OnActivated() => Set(true);

    public void StopTireRot() => Set(false);

    private void Set(bool state)
    {
        foreach (var b in BusModels)
            if (b is not null) b.SetTireRotation(state);
    }
}
