using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Kits.CarCamera;
using Engine.Kits.Vehicles;
using Engine.Kits.Waypoints;
using Engine.Physics;

namespace BusGame;

/// <summary>
/// The bus's reaction to the world. Obstacles tagged "Hurdle" count as hits against the level's allowance and
/// can end the run; volumes tagged "CheckPoint", "Coin", "Gate", "GateOff", "Water", "Props", "Props1", "Human"
/// and "Human1" are collected, opened, knocked away or end the run. Hurdles, gates, props and pedestrians are
/// retagged "Untagged" once they have reacted; checkpoints and coins are switched off. It also holds the bus's
/// attachment points that the parking, fuel and engine-start code read.
/// </summary>
public sealed class BusTrigger : Behaviour
{
    public const string HurdleTag = "Hurdle", CheckPointTag = "CheckPoint", CoinTag = "Coin", GateTag = "Gate", GateOffTag = "GateOff",
        WaterTag = "Water", PropsTag = "Props", Props1Tag = "Props1", HumanTag = "Human", Human1Tag = "Human1", RoadTag = "Road";

    /// <summary>Cash a coin pays.</summary>
    public const int CoinCash = 25;
    /// <summary>Hits counted over all runs that earn achievements 6 and 9.</summary>
    public const int HitsForAchievement6 = 50, HitsForAchievement9 = 75;
    public const int HitsAchievementA = 6, HitsAchievementB = 9;
    /// <summary>Career levels (0-based) whose police stop sends their check-post guards away.</summary>
    public static readonly int[] CheckPostLevels = [6, 11, 17, 18];

    public const float PropPush = 20f, Prop1Push = 22f, HumanPush = 40f;
    public const float PropLifetime = 10f, Prop1Lifetime = 7f, HumanLifetime = 5f;
    public const float VoiceDelay = 0.3f;

    public ReferenceManager? ReferenceManagerInstance;
    public UIController? UIController;
    public GameManager? GameManager;
    public AudioController? AudioController;
    public SceneObject? LevelFailAnim;
    public SceneObject? CurrentPoliceAlertObject;
    public Transform? CurrentPoliceManCamTarget;
    /// <summary>A hurdle hit is being handled: further hurdle contacts count nothing until it clears.</summary>
    public bool once;
    /// <summary>Set by the levels whose failures end in the police stop.</summary>
    public bool IsPoliceManTriggerd;
    public SceneObject? CoinPick_Particle;
    /// <summary>The last knocked prop and the last knocked pedestrian.</summary>
    public SceneObject? Tempobj, Tempobj1;
    public IRaceCheckpoints? RacingLevelControl;
    /// <summary>Where the bus counts as parked, and what the parking finish camera looks at.</summary>
    public Transform? Parkingpos, Parkingcam;
    /// <summary>What the parking fail camera (and one completion camera) follows.</summary>
    public Transform? Failcam;
    /// <summary>The fuel cap shown open while refuelling.</summary>
    public SceneObject? FuelTankOpening;
    /// <summary>The puff of smoke at the engine start.</summary>
    public SceneObject? StartSmokeParticles;

    protected override void OnFirstFrame()
    {
        TakeReferences();
        if (!Prefs.HasKey(StaticVariables.TotalObstaclesHit)) Prefs.SetInt(StaticVariables.TotalObstaclesHit, 0);
    }

    private void TakeReferences()
    {
        ReferenceManagerInstance = ReferenceManager.Instance;
        UIController = ReferenceManagerInstance?.UIController;
        GameManager = ReferenceManagerInstance?.GameManager;
        AudioController = ReferenceManagerInstance?.AudioController;
        LevelFailAnim = GameManager?.LevelFailAnim;
        CoinPick_Particle = GameManager?.CoinPick_Particle;
    }

    /// <summary>The references may be asked for before the first frame (the bus is placed on a volume at once).</summary>
    private void EnsureReferences()
    {
        if (ReferenceManagerInstance is not { IsAlive: true } || ReferenceManagerInstance != ReferenceManager.Instance) TakeReferences();
    }

    /// <summary>The object whose tag a collider answers with: its own, or its body's when the collider sits on an untagged child.</summary>
    private static SceneObject TaggedObject(Collider c)
    {
        var own = c.Owner;
        if (own.Tag != SceneObject.Untagged) return own;
        return c.AttachedBody?.Owner ?? own;
    }

    // ---- hurdles --------------------------------------------------------------------------------

    protected override void OnContact(Contact contact)
    {
        if (once) return;
        var hit = TaggedObject(contact.Other);
        if (hit.Tag != HurdleTag) return;
        OnHurdleHit(hit);
    }

    private void OnHurdleHit(SceneObject hit)
    {
        EnsureReferences();
        once = true;
        var total = Prefs.GetInt(StaticVariables.TotalObstaclesHit) + 1;
        Prefs.SetInt(StaticVariables.TotalObstaclesHit, total);
        if (total == HitsForAchievement6) CareerLevel.MarkAchievement(HitsAchievementA);
        else if (total == HitsForAchievement9) CareerLevel.MarkAchievement(HitsAchievementB);

        (hit.Get<HurdleHitBlink>() ?? hit.GetInParent<HurdleHitBlink>() ?? hit.GetInChildren<HurdleHitBlink>())?.TriggerHitBlink();

        AudioController?.PlayThisOneShot(AudioController.ObstacleHitSFX);
        StaticVariables.CurrentHits += 1;
        var ui = UIController;
        ui?.UpdateHitCounter();
        if (ui?.HitIndicatorPanel is { } flash)
        {
            flash.SetActive(false);
            flash.SetActive(true);
        }
        hit.Tag = SceneObject.Untagged;

        if (StaticVariables.CurrentHits != StaticVariables.TotalHitsAllowed)
        {
            Schedule(nameof(ReEnableTrigger), 1f);
            return;
        }
        // The allowance is used up.
        switch (StaticVariables.ModeID)
        {
            case 0 or 5:
                GameManager?.StopBus();
                FollowWithFailCam(hit.Transform, 10f, 10f, 1f, 1f);
                SetFailAnimLifeTime(5f);
                Schedule(nameof(FailTrigger), 2f);
                break;
            case 1:
                GameManager?.StopBus();
                if (hit.Get<CameraShake>() is { } shake)
                {
                    if (shake.ObjAnimator is { } animator) animator.Enabled = false;
                    shake.FullRays?.SetActive(true);
                    if (Get<EngineAudio>() is { } engine) engine.Enabled = false;
                }
                ui?.SetControls(false);
                // The camera stays where the hit happened while the bus is out of play.
                Failcam?.SetParent(null);
                FollowWithFailCam(Failcam, 10f, 5f, 5f, 5f);
                SetFailAnimLifeTime(4f);
                Schedule(nameof(FailTrigger), 0.1f);
                break;
            default:
                // Free drive, open world and racing count no further hits in this run.
                break;
        }
    }

    private void FollowWithFailCam(Transform? target, float distance, float height, float heightDamping, float rotationDamping)
    {
        var cam = GameManager?.FailCam;
        if (cam is null) return;
        GameManager!.SetCamAttributesTo(cam, distance, height, heightDamping, rotationDamping);
        if (cam.Get<SmoothFollow>() is { } follow && target is not null) follow.target = target;
    }

    private void SetFailAnimLifeTime(float seconds)
    {
        if (LevelFailAnim?.Get<AnimCamContoller>() is { } rig) rig.AnimLifeTime = seconds;
    }

    public void ReEnableTrigger() => once = false;

    /// <summary>The failure scene: the police stop where a level asked for it, then the fail cut-scene.</summary>
    public void FailTrigger()
    {
        EnsureReferences();
        if (IsPoliceManTriggerd)
        {
            FollowWithFailCam(CurrentPoliceManCamTarget, 2f, 1f, 1f, 1f);
            if (Array.IndexOf(CheckPostLevels, StaticVariables.LevelID) >= 0)
                GameManager?.CurrentLevel?.Get<ICheckPostGuards>()?.SetAllCheckPostGuards(false);
            CurrentPoliceAlertObject?.SetActive(true);
        }
        UIController?.SetControls(false);
        LevelFailAnim?.SetActive(true);
        if (StaticVariables.isRaining) UIController?.Weather?.ResetRainCams();
    }

    public void HornOff() => ReferenceManagerInstance?.EngineStarter?.OnHornPressed_Up();

    // ---- volumes --------------------------------------------------------------------------------

    protected override void OnTriggerEntered(Collider other)
    {
        var o = TaggedObject(other);
        var tag = o.Tag;
        if (tag == SceneObject.Untagged) return;
        EnsureReferences();
        if (tag == CheckPointTag) OnCheckPoint(other);
        else if (tag == CoinTag) OnCoin(o);
        else if (tag == GateTag) OnGate(o, open: true);
        else if (tag == GateOffTag) OnGate(o, open: false);
        else if (tag == WaterTag) OnWater();
        else if (tag == PropsTag) KnockProp(o, other, PropPush, PropLifetime, effectFirst: false);
        else if (tag == Props1Tag) KnockProp(o, other, Prop1Push, Prop1Lifetime, effectFirst: true);
        else if (tag == HumanTag) KnockPedestrian(o, ReferenceManagerInstance?.MaleVoice, voiceFirst: false);
        else if (tag == Human1Tag) KnockPedestrian(o, ReferenceManagerInstance?.FemaleVoice, voiceFirst: true);
    }

    private void OnCheckPoint(Collider touched)
    {
        // The volume is a child of the checkpoint, which goes as a whole.
        var checkpoint = touched.Owner.Transform.Parent?.Owner ?? touched.Owner;
        checkpoint.SetActive(false);
        StaticVariables.currentCheckPoints += 1;
        AudioController?.PlayThisOneShot(AudioController.CheckPointPick_SFX);
        UIController?.UpdateCheckPointCounter();
        if (StaticVariables.ModeID != 4) UIController?.CheckPointPickIndicatorPanel?.SetActive(true);
        else ActivateNextCheckPoint();
    }

    /// <summary>The racing chain: the opponents' engines come on at the second checkpoint, then the next one (or the finish) shows.</summary>
    public void ActivateNextCheckPoint()
    {
        RacingLevelControl ??= GameManager?.CurrentLevel?.Get<IRaceCheckpoints>() ?? GameManager?.CurrentLevel?.GetInChildren<IRaceCheckpoints>(true);
        var race = RacingLevelControl;
        if (race is null) return;
        var passed = StaticVariables.currentCheckPoints;
        if (passed == 2)
        {
            foreach (var opponent in race.Opponents)
                if (opponent is { IsAlive: true } && opponent.GetInChildren<AudioSource>(true) is { } sound) sound.Mute = false;
        }
        if (passed == StaticVariables.totalCheckPoints) race.FinishParking?.SetActive(true);
        else if (race.CheckPointsParent is { } parent && passed < parent.Transform.ChildCount) parent.Transform.GetChild(passed).Owner.SetActive(true);
    }

    private void OnCoin(SceneObject coin)
    {
        if (CoinPick_Particle is { } burst)
        {
            burst.Transform.Position = coin.Transform.Position;
            if (!burst.ActiveSelf) burst.SetActive(true);
            burst.Get<Engine.Rendering.ParticleSystem>()?.Play();
        }
        coin.SetActive(false);
        var career = StaticVariables.ModeID == 0;
        if (career) coin.Get<ICoinReappear>()?.Trigger_ReAppear();
        StaticVariables.CurrentCoins += 1;
        ReferenceManagerInstance?.Coinsound?.Play();
        Prefs.SetInt(StaticVariables.CashPrefs, Prefs.GetInt(StaticVariables.CashPrefs) + CoinCash);
        UIController?.UpdateCoinsCounter();
        UIController?.CoinPickIndPanel?.SetActive(true);
        CashController.Instance?.UpdateCashDisplay();
        if (career && StaticVariables.TotalCoins == StaticVariables.CurrentCoins)
            GameManager?.CurrentLevel?.Get<ICoinRunLevel>()?.OnLevelComplete();
    }

    private void OnGate(SceneObject gate, bool open)
    {
        gate.Tag = SceneObject.Untagged;
        ReferenceManagerInstance?.EngineStarter?.OnHornPressed_Down();
        var gateref = gate.Get<Gateref>();
        if (open)
        {
            gateref?.Anim();
            Schedule(nameof(HornOff), 1f);
        }
        else gateref?.Anim1();
    }

    private void OnWater()
    {
        // Entering the water ends the run once, however many pieces of it the bus drives over.
        if (StaticVariables.LevelFailed || StaticVariables.LevelCompleted) return;
        if (ReferenceManagerInstance?.RccCamera is { } cam) cam.TargetVehicle = null;
        Owner.Get<WaterSink>()?.Begin();
        // The same fail panel as the speeding catch, saying what really happened.
        UIController?.ShowFailPanel_Water();
    }

    private Vector3 BusForward()
    {
        var f = Transform.Forward;
        f.Y = 0f;
        return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    private void KnockProp(SceneObject prop, Collider touched, float push, float lifetime, bool effectFirst)
    {
        prop.Tag = SceneObject.Untagged;
        // From now on it is an ordinary solid thing that tumbles away: "Props" by its box, "Props1" by its hull.
        Collider solid = (effectFirst ? (Collider?)prop.Get<HullCollider>() : prop.Get<BoxCollider>()) ?? touched;
        solid.IsTrigger = false;
        if (solid is HullCollider hull) hull.Convex = true;
        Tempobj = prop;
        var body = prop.Get<RigidBody>() ?? touched.AttachedBody;
        if (body is not null) body.Kinematic = false;
        if (effectFirst)
        {
            PlayBoom(prop);
            ReferenceManagerInstance?.HitSound?.Play();
        }
        else
        {
            ReferenceManagerInstance?.HitSound?.Play();
            PlayBoom(prop);
        }
        body?.AddForce(BusForward() * push, ForceKind.VelocityChange);
        SceneObject.Destroy(prop, lifetime);
    }

    private void PlayBoom(SceneObject at)
    {
        if (ReferenceManagerInstance?.Boomparticle is not { } boom) return;
        boom.Transform.Position = at.Transform.Position + new Vector3(0, 0.6f, 0);
        if (!boom.Owner.ActiveSelf) boom.Owner.SetActive(true);
        boom.Play();
    }

    private void KnockPedestrian(SceneObject person, AudioSource? voice, bool voiceFirst)
    {
        person.Tag = SceneObject.Untagged;
        if (person.Get<BoxCollider>() is { } box) box.IsTrigger = false;
        Tempobj1 = person;
        if (person.Get<WaypointMover>() is { } walker)
        {
            walker.Stop();
            walker.Enabled = false;
        }
        if ((person.Get<Animator>() ?? person.GetInChildren<Animator>()) is { } animator) animator.Enabled = false;
        var body = person.Get<RigidBody>();
        if (body is not null) body.Kinematic = false;
        if (voiceFirst) Scream(voice);
        body?.AddForce(BusForward() * HumanPush, ForceKind.VelocityChange);
        if (!voiceFirst) Scream(voice);
        SceneObject.Destroy(person, HumanLifetime);
    }

    private void Scream(AudioSource? voice)
    {
        ReferenceManagerInstance?.Humanhit?.Play();
        voice?.PlayDelayed(VoiceDelay);
    }
}
