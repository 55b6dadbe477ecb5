using System.Numerics;
using BusGame.Content.Town;
using Engine.Core;

namespace BusGame.Content;

/// <summary>
/// The town's traffic lights: a cycling light on every approach of the ten signalised junctions, the cross
/// streets alternating. They govern traffic and pedestrians; their stop lines are painted, not armed: a
/// level that punishes running a red light arms the lights on its route (<see cref="SignalRig.ArmTownLight"/>).
/// </summary>
public static class TownSignalsPart
{
    public const float CycleSeconds = 10f;
    public const string GroupName = "Signals";

    public static void Build(SceneObject city)
    {
        var group = SceneObject.Create(GroupName, city);
        foreach (var junction in CityBuilder.Town.Junctions)
        {
            if (junction.Signals.Count == 0) continue;
            var jo = SceneObject.Create("Signals." + junction.Name, group);
            var control = jo.Add<SignalJunction>();
            control.JunctionName = junction.Name;
            var axis = Vector3.Zero;
            foreach (var approach in junction.Signals)
            {
                var light = SignalRig.Build(jo.Transform, approach.Name, approach.Signal, SignalType.Continues, CycleSeconds,
                    pole: false, approach: approach);
                var dir = approach.StopLine.Forward;
                if (axis == Vector3.Zero) axis = dir;
                // Approaches along the first one's line (from either end) share its phase.
                if (MathF.Abs(Vector3.Dot(axis, dir)) > 0.7f) control.FirstStreet.Add(light);
                else
                {
                    light.HoldStart = true;
                    control.CrossStreet.Add(light);
                }
            }
        }
    }

    /// <summary>The light at a town approach ("Signal.C2.S"), if the town is loaded.</summary>
    public static TrafficLightControl? Light(string approachName)
    {
        var o = SceneObject.Find($"City/{GroupName}/Signals.{JunctionOf(approachName)}/{approachName}");
        return o?.Get<TrafficLightControl>();
    }

    private static string JunctionOf(string approachName)
    {
        var parts = approachName.Split('.');
        return parts.Length >= 2 ? parts[1] : approachName;
    }
}
