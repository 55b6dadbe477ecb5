using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The traffic spawner: makes the pool of vehicles once, then every 0.2 s (after its pause runs out) puts
/// inactive ones on free road nodes in a ring around itself, facing along the road in a lane on the right.
/// Vehicles leave the road again through their recycler (far from the bus, or in a recycling volume).
/// </summary>
public sealed class CreateAI : Behaviour
{
    public const float StepSeconds = 0.2f;

    public int nodeMask = ~0;
    public float InstantiateTime = 2f;
    public float vehicleTimer;
    public bool createVehicles = true;
    public AIContoller? AICScript;
    public float vehicleInstantiateRaduis = 70f;
    public float vehInstMinRadius = 35f;
    public float OverlapCheckRadius = 6f;
    public bool istrue;
    public List<SceneObject> vehiclesList = new();
    public List<Collider> selectedCollider = new();
    public SceneObject? AiVehicleCreated;
    public SceneObject? AIVehicle;
    public int randomWay;
    public Quaternion tempRotate;
    public Vector3 relitivePos;

    /// <summary>Where the pooled vehicles live while off the road (the scene's traffic root).</summary>
    public Transform? PoolParent;

    private readonly List<Collider> _near = new();

    protected override void OnFirstFrame()
    {
        AICScript = AIContoller.Instance;
        if (AICScript is null) { Log.Error("CreateAI: no traffic controller in the scene."); return; }
        var templates = AICScript.vehiclesPrefabs;
        if (templates.Count < AICScript.maxVehicles)
            Log.Warn($"CreateAI: {templates.Count} vehicle templates for a pool of {AICScript.maxVehicles}; the pool is that much smaller.");
        for (var k = 0; k < AICScript.maxVehicles && k < templates.Count; k++)
        {
            var v = SceneObject.Instantiate(templates[k], PoolParent ?? Transform.Parent);
            vehiclesList.Add(v);
            v.SetActive(false);
            v.Name = "AIVehicle";
        }
        istrue = true;
        StartSequence(CreateAiNow(), nameof(CreateAiNow));
    }

    public IEnumerable<Wait> CreateAiNow()
    {
        while (true)
        {
            if (createVehicles) SpawnStep();
            yield return Wait.ForSeconds(StepSeconds);
        }
    }

    private void SpawnStep()
    {
        if (vehicleTimer != 0f)
        {
            // The pause counts down by one frame's time per 0.2 s step (so it lasts far longer than its value).
            vehicleTimer = GameMath.MoveTowards(vehicleTimer, 0f, Runtime.Clock.DeltaTime);
            return;
        }
        var centre = Transform.Position;
        Runtime.Physics.OverlapSphere(centre, vehicleInstantiateRaduis, selectedCollider, nodeMask);
        for (var i = 0; i < selectedCollider.Count; i++)
        {
            var c = selectedCollider[i];
            if (vehiclesList.Count == 0) break;
            if (Flat(c.Transform.Position - centre).Length() <= vehInstMinRadius) continue;
            if (c.Owner.Get<Node>() is not { } node) continue;
            InstantiateVehicle(node);
            vehicleTimer = InstantiateTime;
        }
    }

    /// <summary>Whether no vehicle stands within the overlap radius of a node.</summary>
    public bool IsFree(Node node)
    {
        Runtime.Physics.OverlapSphere(node.Transform.Position, OverlapCheckRadius, _near);
        for (var i = 0; i < _near.Count; i++)
            if (LevelLinks.IsVehicle(_near[i])) return false;
        return true;
    }

    public void InstantiateVehicle(Node CurrentNode)
    {
        var free = IsFree(CurrentNode);
        AIVehicle = vehiclesList.Count > 0 ? vehiclesList[Runtime.Random.Range(0, vehiclesList.Count)] : null;
        if (AIVehicle is null || !free) return;
        var controller = AICScript ?? AIContoller.Instance;
        if (controller is null || controller.currentVehicles >= controller.maxVehicles) return;
        var nodePos = CurrentNode.Transform.Position;
        if (!Runtime.Physics.Raycast(nodePos, -Vector3.UnitY, 50f, out var hit)) return;
        controller.currentVehicles += 1;
        var vehicle = GetpooledVehicle();
        if (vehicle is null) return;
        AiVehicleCreated = vehicle;
        istrue = true;
        vehicle.Transform.SetPositionAndRotation(hit.Point + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        vehicle.SetActive(true);
        vehicle.Name = "AIVehicle";
        var driver = vehicle.Get<AIVehicle>();
        if (driver is null) return;
        var t = vehicle.Transform;
        if (driver.vehicleStatus == VehicleStatus.ChasePlayer)
        {
            Face(t, CurrentNode.nextNode, CurrentNode);
            driver.currentNode = CurrentNode.Transform;
            driver.nextNode = Transform;
            t.Position += t.Right * (Runtime.Random.Range(-CurrentNode.widthDistance, CurrentNode.widthDistance) * 0.5f);
        }
        else if (CurrentNode.mode == Node.TwoWay)
        {
            randomWay = Runtime.Random.Range(1, 3);
            if (randomWay == 1)
            {
                driver.wayMove = WayMove.Left;
                driver.myStatue = global::BusGame.AIVehicle.NextPoint;
                Face(t, CurrentNode.previousNode, CurrentNode, backwards: true);
                driver.currentNode = CurrentNode.Transform;
                driver.nextNode = CurrentNode.nextNode;
            }
            else
            {
                driver.wayMove = WayMove.Right;
                driver.myStatue = global::BusGame.AIVehicle.PreviousPoint;
                Face(t, CurrentNode.nextNode, CurrentNode);
                driver.currentNode = CurrentNode.Transform;
                driver.nextNode = CurrentNode.previousNode;
            }
            t.Position += t.Right * CurrentNode.widthDistance;
        }
        else
        {
            driver.wayMove = WayMove.Right;
            driver.myStatue = global::BusGame.AIVehicle.PreviousPoint;
            Face(t, CurrentNode.nextNode, CurrentNode);
            driver.currentNode = CurrentNode.Transform;
            driver.nextNode = CurrentNode.nextNode;
            t.Position += t.Right * (Runtime.Random.Range(-CurrentNode.widthDistance, CurrentNode.widthDistance) * 0.5f);
        }
        driver.SpawnedAt = CurrentNode;
    }

    /// <summary>Turns the vehicle in the ground plane to face <paramref name="target"/>; at the end of a chain, along the road.</summary>
    private void Face(Transform vehicle, Transform? target, Node from, bool backwards = false)
    {
        relitivePos = target is not null
            ? target.Position - vehicle.Position
            : (from.Road?.DirectionAt(from.Distance) ?? Vector3.UnitZ) * (backwards ? -1f : 1f);
        relitivePos.Y = 0f;
        if (relitivePos.LengthSquared() < 1e-6f) return;
        tempRotate = GameMath.LookRotation(Vector3.Normalize(relitivePos));
        vehicle.Rotation = tempRotate;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public SceneObject? GetpooledVehicle()
    {
        foreach (var v in vehiclesList)
            if (v is { IsAlive: true, ActiveSelf: false }) return v;
        return null;
    }

    public void OffVehicles()
    {
        istrue = false;
        foreach (var v in vehiclesList) v.SetActive(false);
    }

    public void Aifalse()
    {
        foreach (var v in vehiclesList)
            if (v.ActiveSelf) v.SetActive(false);
    }

    /// <summary>Switches on again the vehicles that are on already (kept for the scene bindings that call it).</summary>
    public void ActiveAI()
    {
        foreach (var v in vehiclesList)
            if (v.ActiveSelf) v.SetActive(true);
    }
}

/// <summary>Keeps its object over the bus (the traffic spawner rides on it).</summary>
public sealed class BusFollower : Behaviour
{
    protected override void OnLateFrame()
    {
        var bus = ReferenceManager.Instance?.GameManager?.CurrentBus;
        if (bus is { IsAlive: true }) Transform.Position = bus.Transform.Position with { Y = 0f };
    }
}
