/*
 * Drives a real bus into obstacles, coins, checkpoints, gates, water, props and pedestrians and
 * checks what BusTrigger makes of each contact. Most tests take a run from OnOpenGround, place an
 * object in front of the bus with Ahead, set a speed and step the simulation until the effect
 * shows. Results are read from StaticVariables, Prefs, the UI controller and the touched object
 * itself. The counters and allowances are static, so a test sets them after its run is created and
 * before the contact it is about.
 */
using System.Numerics;
using BusGame;
using BusGame.Content;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Bus;

public class BusContactTests
{
    /// <summary>A run in that mode with the bus free to roll on open ground, far from the town.</summary>
    private static BusRun OnOpenGround(int mode = 0, int level = 0)
    {
        // The bus is moved first and released by ResumeBus afterwards; the single frame lets both
        // take effect before a test places anything relative to it.
        var run = new BusRun(mode, level);
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        run.Rt.RunFrames(1);
        return run;
    }

    /// <summary>
    /// Places a copy in front of the bus, facing the same way. The gap is measured from the nose:
    /// for a collider 10 long and a gap of 0.6 the object stands 5.6 ahead of the bus's position.
    /// </summary>
    private static SceneObject Ahead(BusRun run, Template template, float gap)
    {
        var bus = run.Bus.Transform;
        var half = run.Bus.Get<BoxCollider>()!.Size.Z / 2;
        return ContactProps.Place(template, null, bus.Position + bus.Forward * (half + gap), GameMath.Yaw(bus.Forward));
    }

    /// <summary>Rolls the bus into a fresh barrier until the hit counter moves.</summary>
    private static SceneObject HitABarrier(BusRun run, int expectedHits)
    {
        // expectedHits is the running total, not an increase: the second call in a run must pass
        // 2. At speed 4 the gap of 0.6 is covered in about 0.15 seconds, well within the limit of
        // 2.
        var barrier = Ahead(run, ContactProps.Template(ContactPropKind.Barrier), 0.6f);
        run.SetSpeed(4f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.CurrentHits == expectedHits, 2f), $"hit {expectedHits} was not counted");
        return barrier;
    }

    private static BusTrigger Trigger(BusRun run) => run.Bus.Get<BusTrigger>()!;

    /// <summary>
    /// The cases give the mode, the delay before the fail scene and the life time handed to it.
    /// Mode 1 has a much shorter delay and its own camera settings; modes 0 and 5 share theirs.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 5f)]
    [InlineData(5, 2f, 5f)]
    [InlineData(1, 0.1f, 4f)]
    public void TheHitAtTheAllowanceStopsTheBusAndPlaysTheFailSceneNotBefore(int mode, float failAfter, float lifeTime)
    {
        using var run = OnOpenGround(mode);
        StaticVariables.TotalHitsAllowed = 3;
        var failAnim = run.Gm.LevelFailAnim!;
        // Two hits of the three allowed leave the bus rolling.
        for (var hit = 1; hit <= 2; hit++)
        {
            var barrier = HitABarrier(run, hit);
            Assert.False(run.Body.Kinematic, $"hit {hit} of 3 must not stop the bus");
            SceneObject.Destroy(barrier);
            // Outlasts the second after a hit in which nothing counts; without it the next barrier
            // would be ignored and HitABarrier would time out.
            run.Rt.RunFor(1.05f);
            Assert.False(failAnim.ActiveSelf);
        }

        var last = HitABarrier(run, 3);
        Assert.True(run.Body.Kinematic);
        Assert.Equal(lifeTime, failAnim.Get<AnimCamContoller>()!.AnimLifeTime);
        var follow = run.Gm.FailCam!.Get<SmoothFollow>()!;
        // In mode 1 the camera follows the bus's own Failcam point, which has been taken off its
        // parent. In the other modes it follows the obstacle that was struck last.
        if (mode == 1)
        {
            Assert.Equal((10f, 5f, 5f, 5f), (follow.distance, follow.height, follow.heightDamping, follow.rotationDamping));
            Assert.Same(Trigger(run).Failcam, follow.target);
            Assert.Null(Trigger(run).Failcam!.Parent);
        }
        else
        {
            Assert.Equal((10f, 10f, 1f, 1f), (follow.distance, follow.height, follow.heightDamping, follow.rotationDamping));
            Assert.Same(last.Transform, follow.target);
        }
        // Checks just before and just after the delay: for 2 seconds that is at 1.94 and 2.04.
        run.Rt.RunFor(failAfter - 0.06f);
        Assert.False(failAnim.ActiveSelf);
        run.Rt.RunFor(0.1f);
        Assert.True(failAnim.ActiveSelf);
        Assert.False(run.Reg.UIController!.BusControls!.ActiveSelf);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FreeDriveOpenWorldAndRacingStopCountingAtTheAllowance(int mode)
    {
        using var run = OnOpenGround(mode);
        StaticVariables.TotalHitsAllowed = 1;
        SceneObject.Destroy(HitABarrier(run, 1));
        // Longer than the one-second pause after a hit, so the flag still being set shows that it
        // is not going to be cleared by that pause.
        run.Rt.RunFor(1.5f);
        Assert.True(Trigger(run).once, "the hit counting stays off for the rest of the run");
        Assert.False(run.Body.Kinematic);
        // A second obstacle in the way must leave the counter at 1 and the fail scene off.
        Ahead(run, ContactProps.Template(ContactPropKind.ConcreteBlock), 0.6f);
        run.SetSpeed(4f);
        run.Rt.RunFor(1f);
        Assert.Equal(1, StaticVariables.CurrentHits);
        Assert.False(run.Gm.LevelFailAnim!.ActiveSelf);
    }

    [Fact]
    public void AHitCountsOnceBlinksTheObstacleAndNothingCountsForASecond()
    {
        using var run = OnOpenGround();
        var ui = run.Reg.UIController!;
        var barrier = HitABarrier(run, 1);
        // Losing its tag is what keeps a struck obstacle from being counted again.
        Assert.Equal(SceneObject.Untagged, barrier.Tag);
        Assert.True(ui.HitIndicatorPanel!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(StaticVariables.TotalObstaclesHit));

        // The struck barrier blinks between the hit colour and white on real time.
        var tint = barrier.GetInChildren<MeshRenderer>()!.Material;
        // Samples the colour over 20 frames of 0.02 seconds, 0.4 in all, because a single look
        // could catch either phase of the blink.
        var colours = new HashSet<Color>();
        for (var i = 0; i < 20; i++)
        {
            run.Rt.RunFrames(1, 0.02f);
            colours.Add(tint.Color);
        }
        Assert.Contains(ContactProps.HitMaterial.Color, colours);
        Assert.Contains(Color.White, colours);
        // The barrier blinks on a material of its own; on the shared one, other props would blink
        // with it.
        Assert.NotSame(ContactProps.PropMaterial, tint);

        // A second obstacle touched within the second counts nothing, and keeps its tag.
        SceneObject.Destroy(barrier);
        var second = Ahead(run, ContactProps.Template(ContactPropKind.ConcreteBlock), 0.3f);
        run.SetSpeed(4f);
        // 0.4 seconds of blinking and 0.3 here make 0.7 since the hit, still inside the pause. At
        // speed 4 the gap of 0.3 takes under 0.1 seconds, so the bus does reach the block.
        run.Rt.RunFor(0.3f);
        Assert.Equal(1, StaticVariables.CurrentHits);
        Assert.Equal(BusTrigger.HurdleTag, second.Tag);
    }

    /// <summary>
    /// Each case starts one hit short: 49 becomes 50 and marks achievement 6, 74 becomes 75 and
    /// marks 9. The third value is the one that must stay unmarked.
    /// </summary>
    [Theory]
    [InlineData(49, 6, 9)]
    [InlineData(74, 9, 6)]
    public void TheFiftiethAndSeventyFifthHitEverEarnTheirAchievementsOnce(int storedBefore, int earned, int notEarned)
    {
        using var run = OnOpenGround();
        Prefs.SetInt(StaticVariables.TotalObstaclesHit, storedBefore);
        SceneObject.Destroy(HitABarrier(run, 1));
        Assert.Equal(storedBefore + 1, Prefs.GetInt(StaticVariables.TotalObstaclesHit));
        Assert.Equal(1, Prefs.GetInt(StaticVariables.AchievementPrefs + earned));
        Assert.Equal(0, Prefs.GetInt(StaticVariables.AchievementPrefs + notEarned));

        // The count goes on past it without marking it again.
        Prefs.SetInt(StaticVariables.AchievementPrefs + earned, 0);
        run.Rt.RunFor(1.05f);
        HitABarrier(run, 2);
        Assert.Equal(storedBefore + 2, Prefs.GetInt(StaticVariables.TotalObstaclesHit));
        // From 49 the second hit makes 51. The cleared mark staying 0 shows that the award belongs
        // to the exact count and not to every count above it.
        Assert.Equal(0, Prefs.GetInt(StaticVariables.AchievementPrefs + earned));
    }

    [Fact]
    public void TheRoadTheBusLandsOnCountsNoHit()
    {
        // Built without OnOpenGround, since the bus must still be held above the road until the
        // engine start frees it.
        using var run = new BusRun();
        // With an allowance of one, a single wrongly counted hit would already end the run.
        StaticVariables.TotalHitsAllowed = 1;
        var road = run.Rt.Physics.Ground!;
        Assert.Equal(BusTrigger.RoadTag, road.Owner.Tag);
        // Proves that the contact took place; without the log the test would also pass if the bus
        // never touched the road.
        var log = road.Owner.Add<ContactLog>();
        // Starting the engine frees the bus onto the road: a contact with the road, and no hit.
        run.Reg.UIController!.ObjectivePanelOkPressed();
        run.Reg.EngineStarter!.OnEngineStart();
        run.Rt.RunFor(0.5f);
        Assert.Contains(run.Bus.Name, log.Touched);
        Assert.Equal(0, StaticVariables.CurrentHits);
        Assert.False(Trigger(run).once);
    }

    /// <summary>
    /// Goes on the object being touched and records the name of whatever touches it.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Touched = new();
        protected override void OnContact(Contact contact) => Touched.Add(contact.OtherObject.Name);
    }

    // ---- volumes ----

    [Fact]
    public void ACoinPaysTwentyFiveAtOnceAndBurstsWhereItWas()
    {
        using var run = OnOpenGround(mode: 2);
        // Cash is stored in Prefs, so the payment is checked as a difference from the amount
        // before the pickup.
        var cash = Prefs.GetInt(StaticVariables.CashPrefs);
        var coin = Ahead(run, ContactProps.Coin, 2f);
        // Read before the pickup, to compare with where the burst is moved to.
        var at = coin.Transform.Position;
        run.SetSpeed(5f);
        Assert.True(run.Rt.RunUntil(() => !coin.ActiveSelf, 2f));
        Assert.Equal(cash + BusTrigger.CoinCash, Prefs.GetInt(StaticVariables.CashPrefs));
        Assert.Equal(1, StaticVariables.CurrentCoins);
        var ui = run.Reg.UIController!;
        Assert.True(ui.CoinPickIndPanel!.ActiveSelf);
        // The counter is padded to two digits, so one coin reads "01".
        Assert.Equal("01", ui.CoinCounterTxt!.Value);
        Assert.Equal((cash + BusTrigger.CoinCash).ToString(System.Globalization.CultureInfo.InvariantCulture),
            run.Reg.CashController!.CashTexts[0]!.Value);
        var burst = run.Gm.CoinPick_Particle!;
        Assert.Equal(at, burst.Transform.Position);
        Assert.Equal(1, burst.Get<ParticleSystem>()!.PlayCount);
    }

    /// <summary>
    /// Sits on the coin and counts how often the trigger asks it to come back.
    /// </summary>
    private sealed class Reappearing : Behaviour, ICoinReappear
    {
        public int Calls;
        public void Trigger_ReAppear() => Calls++;
    }

    /// <summary>
    /// Stands in for a coin-run level's script; it is found on the current level object.
    /// </summary>
    private sealed class CoinRun : Behaviour, ICoinRunLevel
    {
        public int Completions;
        public void OnLevelComplete() => Completions++;
    }

    /// <summary>
    /// Both modes collect the one coin there is. Only career, mode 0, makes the coin reappear and
    /// completes the level, so the mode decides and not the count alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(2, 0, 0)]
    public void CareerCoinsComeBackAndTheLastOneCompletesACoinRun(int mode, int reappearCalls, int completions)
    {
        using var run = OnOpenGround(mode);
        var level = run.Gm.CurrentLevel!.Add<CoinRun>();
        // With a total of one, the first coin is also the last.
        StaticVariables.TotalCoins = 1;
        var coin = Ahead(run, ContactProps.Coin, 2f);
        var control = coin.Add<Reappearing>();
        run.SetSpeed(5f);
        Assert.True(run.Rt.RunUntil(() => !coin.ActiveSelf, 2f));
        Assert.Equal(reappearCalls, control.Calls);
        Assert.Equal(completions, level.Completions);
    }

    [Fact]
    public void ACheckpointSwitchesItsGantryOffAndTicksTheCounterOnce()
    {
        using var run = OnOpenGround();
        StaticVariables.totalCheckPoints = 3;
        var ui = run.Reg.UIController!;
        var gantry = Ahead(run, ContactProps.Checkpoint, 3f);
        run.SetSpeed(6f);
        Assert.True(run.Rt.RunUntil(() => !gantry.ActiveSelf, 2f));
        // Lets the bus roll on through the place of the gantry, where a second count would show.
        run.Rt.RunFor(0.5f);
        Assert.Equal(1, StaticVariables.currentCheckPoints);
        Assert.Equal("01 / 03", ui.CheckPointTxt!.Value);
        Assert.True(ui.CheckPointPickIndicatorPanel!.ActiveSelf);
    }

    /// <summary>
    /// Holds the checkpoints, the finish and the opponents that the trigger reads in racing.
    /// </summary>
    private sealed class Race : Behaviour, IRaceCheckpoints
    {
        public SceneObject? CheckPointsParent { get; set; }
        public SceneObject? FinishParking { get; set; }
        public IReadOnlyList<SceneObject> Opponents { get; set; } = [];
    }

    [Fact]
    public void InARaceEachCheckpointShowsTheNextAndTheLastShowsTheFinish()
    {
        using var run = OnOpenGround(mode: 4);
        // A stand-in race of our own in place of the level's, so the chain is the one laid out here.
        run.Gm.CurrentLevel = SceneObject.Create("StandInRace");
        var race = run.Gm.CurrentLevel.Add<Race>();
        var parent = SceneObject.Create("CheckPointsParent");
        var ahead = run.Bus.Transform.Forward;
        var start = run.Bus.Transform.Position;
        for (var i = 0; i < 3; i++)
        {
            // The gates stand 12, 26 and 40 ahead of the start, and the first alone is active.
            // Child order under the parent is the order of the race, as the trigger shows the next
            // child after each pass.
            var cp = SceneObject.Instantiate(ContactProps.Checkpoint, parent.Transform);
            cp.Transform.SetPositionAndRotation(start + ahead * (12f + 14f * i), run.Bus.Transform.Rotation);
            cp.SetActive(i == 0);
        }
        race.CheckPointsParent = parent;
        race.FinishParking = SceneObject.Create("Finish");
        race.FinishParking.SetActive(false);
        var opponent = SceneObject.Create("Opponent");
        var engine = opponent.Add<AudioSource>();
        // Starts muted, so the change at the second checkpoint can be seen.
        engine.Mute = true;
        race.Opponents = [opponent];
        StaticVariables.totalCheckPoints = 3;

        run.SetSpeed(9f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.currentCheckPoints == 1, 3f));
        Assert.True(parent.Transform.GetChild(1).Owner.ActiveSelf);
        Assert.True(engine.Mute);
        // Unlike in career, passing a checkpoint in a race does not show the pickup panel.
        Assert.False(run.Reg.UIController!.CheckPointPickIndicatorPanel!.ActiveSelf);
        // Nothing drives the bus here, so its speed is set again for each leg. 14 units at 9 take
        // about 1.6 seconds, within the limit of 3.
        run.SetSpeed(9f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.currentCheckPoints == 2, 3f));
        Assert.False(engine.Mute, "the opponents' engines come on at the second checkpoint");
        Assert.True(parent.Transform.GetChild(2).Owner.ActiveSelf);
        run.SetSpeed(9f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.currentCheckPoints == 3, 3f));
        // There is no fourth gate to show, so the third pass reveals the finish.
        Assert.True(race.FinishParking.ActiveSelf);
    }

    [Fact]
    public void AGateOpensWithTheHornOnceAndAGateOffLowersIt()
    {
        using var run = OnOpenGround();
        var starter = run.Reg.EngineStarter!;
        var holder = SceneObject.Create("Gates");
        // Moves the gate's holder 2.6 to the left of the bus.
        holder.Transform.SetPositionAndRotation(run.Bus.Transform.Position - run.Bus.Transform.Right * 2.6f, run.Bus.Transform.Rotation);
        var gate = LevelKit.BarrierGate("Gate", holder, 12f);
        // The arm and the volume are found by child name, so renaming either in LevelKit breaks
        // this test. The arm's animator is off until the gate is reached.
        var arm = gate.Transform.Find("Arm")!.Owner.Get<Engine.Animation.Animator>()!;
        var volume = gate.Transform.Find("GateTrigger")!.Owner;
        run.SetSpeed(5f);
        Assert.True(run.Rt.RunUntil(() => arm.Enabled, 3f), "the arm rises as the bus reaches the gate");
        // The volume gives up its tag, so the same gate cannot sound the horn twice.
        Assert.Equal(SceneObject.Untagged, volume.Tag);
        var horn = starter.HornSFX!;
        Assert.True(horn.IsPlaying);
        run.Rt.RunFor(1.1f);
        Assert.False(horn.IsPlaying, "the horn goes off after a second");

        // A "GateOff" volume lowers its gate and leaves the horn as it is.
        volume.Tag = BusTrigger.GateOffTag;
        // The volume is kept off while the bus and the volume are moved, then switched on 9 ahead,
        // so that the bus enters it anew.
        volume.SetActive(false);
        run.MoveToOpenGround();
        run.Gm.ResumeBus();
        volume.Transform.Position = run.Bus.Transform.Position + run.Bus.Transform.Forward * 9f;
        volume.SetActive(true);
        run.SetSpeed(5f);
        Assert.True(run.Rt.RunUntil(() => volume.Tag == SceneObject.Untagged, 3f));
        Assert.True(arm.GetBool(Gateref.DownFlag));
        // HornOff is scheduled when a gate sounds the horn; none pending means that this volume
        // did not sound it.
        Assert.False(Trigger(run).IsScheduled(nameof(BusTrigger.HornOff)));
    }

    [Fact]
    public void DrivingIntoTheWaterEndsTheRunOnceAndTheCameraLetsTheBusGo()
    {
        using var run = OnOpenGround();
        var ui = run.Reg.UIController!;
        // Two separate pieces of water, so the bus can enter a second one after the run has
        // already failed.
        foreach (var dz in new[] { 8f, 14f })
            LevelKit.Volume("River", SceneObject.Create("Water" + dz), run.Bus.Transform.Position + run.Bus.Transform.Forward * dz, new Vector3(30, 2, 4), BusTrigger.WaterTag);
        run.SetSpeed(9f);
        Assert.True(run.Rt.RunUntil(() => StaticVariables.LevelFailed, 2f));
        Assert.Null(run.Reg.RccCamera!.TargetVehicle);
        // Sends the bus on after the first failure: 9 for 1.5 seconds is enough to reach the
        // second piece, 6 further on.
        run.SetSpeed(9f);
        run.Rt.RunFor(1.5f);
        Assert.True(ui.FailPanel!.ActiveSelf);
        // One failure, reported once, however many pieces of water the bus rolled over.
        var fails = AnalyticsLog.For(run.Rt).Count(e => e["event"]?.ToString().StartsWith("KX_LVL_Fail_", StringComparison.Ordinal) == true);
        Assert.Equal(1, fails);
    }

    /// <summary>
    /// Crates and fences share one tag with its push and lifetime, cones and barrels another. The
    /// numbers come from BusTrigger's constants, so retuning them needs no change here.
    /// </summary>
    public static TheoryData<ContactPropKind, string, float, float> PropCases => new()
    {
        { ContactPropKind.Crate, BusTrigger.PropsTag, BusTrigger.PropPush, BusTrigger.PropLifetime },
        { ContactPropKind.Fence, BusTrigger.PropsTag, BusTrigger.PropPush, BusTrigger.PropLifetime },
        { ContactPropKind.Cone, BusTrigger.Props1Tag, BusTrigger.Prop1Push, BusTrigger.Prop1Lifetime },
        { ContactPropKind.Barrel, BusTrigger.Props1Tag, BusTrigger.Prop1Push, BusTrigger.Prop1Lifetime },
    };

    [Theory]
    [MemberData(nameof(PropCases))]
    public void AKnockedPropFliesOffAlongTheBusOnceAndIsGoneLater(ContactPropKind kind, string tag, float push, float lifetime)
    {
        using var run = OnOpenGround();
        var prop = Ahead(run, ContactProps.Template(kind), 1.5f);
        Assert.Equal(tag, prop.Tag);
        var body = prop.Get<RigidBody>()!;
        var hitSound = run.Reg.HitSound!;
        run.SetSpeed(6f);
        // Props are kinematic until knocked, so this flag marks the moment of the knock.
        Assert.True(run.Rt.RunUntil(() => !body.Kinematic, 2f));
        Assert.Equal(SceneObject.Untagged, prop.Tag);
        Assert.Same(prop, Trigger(run).Tempobj);
        // The colliders were triggers that the bus could enter; turned solid, the prop can land on
        // things.
        Assert.All(prop.GetAll<Collider>(), c => Assert.False(c.IsTrigger));
        Assert.True(hitSound.IsPlaying);
        Assert.Equal(1, run.Reg.Boomparticle!.PlayCount);
        run.Rt.RunFrames(2, 0.02f);
        var v = body.Velocity;
        // Measures the part of the velocity along the bus's heading, with room for losses and for
        // the bus's own motion. A push of 10 would accept 6 to 16.
        Assert.InRange(Vector3.Dot(v, run.Bus.Transform.Forward), push * 0.6f, push + 6f);
        Assert.True(prop.Get<KnockAway>()!.Launched);

        // An ordinary solid thing now: it reacts no more, and it is removed after its time.
        run.Rt.RunFor(lifetime - 1f);
        Assert.True(prop.IsAlive);
        Assert.Equal(1, run.Reg.Boomparticle.PlayCount);
        run.Rt.RunFor(1.2f);
        Assert.False(prop.IsAlive);
        // Knocking props over is free: it never touches the hit counter.
        Assert.Equal(0, StaticVariables.CurrentHits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKnockedPedestrianStopsWalkingFallsAndCriesOut(bool female)
    {
        using var run = OnOpenGround();
        var person = Ahead(run, female ? ContactProps.PedestrianFemale : ContactProps.PedestrianMale, 1.5f);
        // Sends the person sideways across the bus's path, so there is a walk for the knock to
        // stop.
        ContactProps.Walk(person, person.Transform.Position + run.Bus.Transform.Right * 6f);
        run.Rt.RunFrames(1);
        var walker = person.Get<Engine.Kits.Waypoints.WaypointMover>()!;
        Assert.True(walker.Enabled);
        run.SetSpeed(6f);
        Assert.True(run.Rt.RunUntil(() => person.Tag == SceneObject.Untagged, 2f));
        Assert.False(walker.Enabled);
        Assert.False(person.GetInChildren<Engine.Animation.Animator>()!.Enabled);
        Assert.False(person.Get<RigidBody>()!.Kinematic);
        Assert.False(person.Get<BoxCollider>()!.IsTrigger);
        // Pedestrians are remembered in Tempobj1, props in Tempobj.
        Assert.Same(person, Trigger(run).Tempobj1);
        var voice = female ? run.Reg.FemaleVoice! : run.Reg.MaleVoice!;
        var other = female ? run.Reg.MaleVoice! : run.Reg.FemaleVoice!;
        Assert.True(run.Reg.Humanhit!.IsPlaying);
        Assert.True(voice.IsPlaying, "the cry is on its way (after 0.3 s)");
        Assert.False(other.IsPlaying);
        run.Rt.RunFrames(2, 0.02f);
        // Far above the bus's speed of 6, so the person was thrown and not merely pushed along.
        Assert.True(Vector3.Dot(person.Get<RigidBody>()!.Velocity, run.Bus.Transform.Forward) > 20f);
        run.Rt.RunFor(BusTrigger.HumanLifetime + 0.2f);
        Assert.False(person.IsAlive);
    }

    // ---- the police stop ----

    private sealed class Guards : Behaviour, ICheckPostGuards
    {
        public bool? Last;
        public void SetAllCheckPostGuards(bool state) => Last = state;
    }

    /// <summary>
    /// LevelID 6 sends its guards away when the stop is staged; LevelID 3 must leave them alone.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(3, false)]
    public void APoliceFailureStagesTheStopWithItsCameraBeforeTheFailScene(int levelId, bool guardsSent)
    {
        using var run = OnOpenGround(level: levelId);
        var trigger = Trigger(run);
        // Level 7's own script has guards at its check posts; elsewhere a stand-in listens.
        var checkPosts = run.Gm.CurrentLevel!.Get<Level06>();
        var guards = checkPosts is null ? run.Gm.CurrentLevel!.Add<Guards>() : null;
        // Set by hand in place of driving into a policeman, so that FailTrigger takes the police
        // branch.
        trigger.IsPoliceManTriggerd = true;
        Assert.False(trigger.CurrentPoliceAlertObject!.ActiveSelf);
        trigger.FailTrigger();
        Assert.True(trigger.CurrentPoliceAlertObject.ActiveSelf);
        var follow = run.Gm.FailCam!.Get<SmoothFollow>()!;
        Assert.Same(trigger.CurrentPoliceManCamTarget, follow.target);
        Assert.Equal((2f, 1f, 1f, 1f), (follow.distance, follow.height, follow.heightDamping, follow.rotationDamping));
        if (checkPosts is not null) Assert.True(checkPosts.CheckPostGuards.Count > 0 && checkPosts.CheckPostGuards.All(g => !g.ActiveSelf) == guardsSent);
        else Assert.Equal(guardsSent ? false : null, guards!.Last);
        Assert.True(run.Gm.LevelFailAnim!.ActiveSelf);
    }

    [Fact]
    public void EveryBusCarriesItsAttachmentPoints()
    {
        using var run = new BusRun();
        foreach (var record in BusCatalog.Buses)
        {
            // Each bus in the catalogue is built on its own and destroyed before the next, so a
            // template lacking an attachment point fails here and not in play.
            var bus = SceneObject.Instantiate(BusCatalog.Template(record));
            var t = bus.Get<BusTrigger>()!;
            Assert.All(new object?[] { t.Parkingpos, t.Parkingcam, t.Failcam, t.FuelTankOpening, t.StartSmokeParticles, t.CurrentPoliceAlertObject, t.CurrentPoliceManCamTarget },
                Assert.NotNull);
            // Both components must point at the same tank opening, which starts switched off.
            Assert.Same(bus.Get<BusComponents>()!.FuelTankOpening, t.FuelTankOpening);
            Assert.False(t.FuelTankOpening!.ActiveSelf);
            SceneObject.Destroy(bus);
        }
    }
}
