using Engine.Core;

namespace Engine.Kits.Vehicles;

/// <summary>
/// A driver that needs no one at the wheel: it eases the throttle on and wanders the steering a little, choosing
/// a new aim every couple of seconds from the effects random source. Showcase vehicles drive with it; disabled,
/// it gives no input at all.
/// </summary>
public sealed class RandomDriveInput : Behaviour, IDriveInputSource
{
    public float MinThrottle = 0.25f, MaxThrottle = 0.6f;
    public float MaxSteer = 0.3f;
    public float ChangeEvery = 2f;

    private float _steer, _throttle, _aimSteer, _aimThrottle, _untilChange;

    public float Steer => IsActiveAndEnabled ? _steer : 0f;
    public float Throttle => IsActiveAndEnabled ? _throttle : 0f;
    public float Brake => 0f;
    public float Handbrake => IsActiveAndEnabled ? 0f : 1f;

    protected override void OnFrame()
    {
        var dt = Runtime.Clock.DeltaTime;
        _untilChange -= dt;
        if (_untilChange <= 0f)
        {
            var rng = Runtime.EffectsRandom;
            _aimThrottle = rng.Range(MinThrottle, MaxThrottle);
            _aimSteer = rng.Range(-MaxSteer, MaxSteer);
            _untilChange = ChangeEvery;
        }
        _throttle = GameMath.MoveTowards(_throttle, _aimThrottle, dt);
        _steer = GameMath.MoveTowards(_steer, _aimSteer, dt * 0.5f);
    }

    protected override void OnDeactivated()
    {
        _steer = _throttle = 0f;
        _untilChange = 0f;
    }
}
