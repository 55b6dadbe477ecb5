using System.Numerics;
using BusGame;
using BusGame.Automation;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;

namespace Game.Tests.Bus;

/// <summary>One run whose bus is thrown at the town's longest straight kerb, case after case.</summary>
public sealed class KerbRunFixture : IDisposable
{
    internal BusRun Run { get; } = new();

    public void Dispose() => Run.Dispose();
}

public class KerbTests(KerbRunFixture fixture) : IClassFixture<KerbRunFixture>
{
    private BusRun Run => fixture.Run;

    private (float Before, float After, float Heading, float Side, int Touches, float Shake, float FastestAfter) Throw(float degrees, float speed, float seconds)
    {
        var input = new DriveInputState { Throttle = 1f };
        Run.Input.Source = input;
        var feedback = Run.Bus.Get<KerbFeedback>()!;
        var touches = feedback.Touches;
        var kerb = GameAutomation.ApproachKerb(degrees, speed);
        var follow = Run.Reg.MainCamera!.Get<SmoothFollow>()!;
        var before = 0f;
        var shake = 0f;
        var fastestAfter = 0f;
        // Until the first touch the bus gathers a little speed; the share kept is of the speed it met the kerb at.
        for (var t = 0f; t < seconds; t += LevelScripts.LevelRun.Step)
        {
            if (feedback.Touches == touches) before = Run.Vehicle.SignedSpeed;
            else fastestAfter = MathF.Max(fastestAfter, MathF.Abs(Run.Vehicle.SignedSpeed));
            Run.Rt.Frame(LevelScripts.LevelRun.Step);
            shake = MathF.Max(shake, follow.ShakeOffset.Length());
        }
        var fwd = Run.Bus.Transform.Forward with { Y = 0 };
        var heading = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), kerb.Along), -1f, 1f)) * GameMath.Rad2Deg;
        var side = Vector3.Dot(Run.Bus.Transform.Position - kerb.Middle, kerb.RoadSide);
        return (before, Run.Vehicle.SignedSpeed, heading, side, feedback.Touches - touches, shake, fastestAfter);
    }

    [Theory]
    // degrees off the kerb's line, km/h, least share of the speed kept
    [InlineData(10f, 65f, 0.85f)]
    [InlineData(20f, 65f, 0.7f)]
    [InlineData(35f, 45f, 0.5f)]
    public void AGlancingTouchTurnsTheBusAlongTheKerbAndKeepsMostOfItsSpeed(float degrees, float kmh, float kept)
    {
        var r = Throw(degrees, kmh / 3.6f, 2f);
        Assert.Equal(1, r.Touches);
        Assert.True(r.Before > 0.9f * kmh / 3.6f, $"met the kerb at {r.Before * 3.6f:F0} km/h");
        // Full throttle may pick up again after the touch; what it kept at the touch is the floor.
        Assert.True(r.After > kept * r.Before, $"{r.After * 3.6f:F0} km/h left of {r.Before * 3.6f:F0}");
        Assert.True(r.Heading < 4f, $"still {r.Heading:F1}° into the kerb");
        // On the road, alongside the kerb: not through it.
        Assert.InRange(r.Side, 1.2f, 3f);
        Assert.True(r.Shake > 0.01f, "the view did not jolt");
    }

    [Fact]
    public void HeadOnTheKerbStopsTheBusWithABumpAndItStaysOnTheRoad()
    {
        var r = Throw(80f, 30f / 3.6f, 1.5f);
        Assert.True(r.Touches >= 1, $"{r}");
        // Thrown back a little, then pressed against it again by the throttle: never going anywhere.
        Assert.True(r.FastestAfter < 2f, $"{r}");
        Assert.True(r.Side > 2f, $"the bus went over the kerb ({r.Side:F1} m)");
        Assert.True(r.Heading > 70f, "a head-on touch does not slew the bus round");
    }

    [Fact]
    public void RollingGentlyAlongTheKerbGivesNoThud()
    {
        // Parallel and touching: nothing to feel.
        var r = Throw(0.5f, 5f, 1f);
        Assert.Equal(0, r.Touches);
        Assert.True(r.After > 4f);
    }
}
