using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace BusGame.Content;

/// <summary>
/// The parking mode's pieces of the gameplay scene: the finish particles a parked bus gets (a burst of
/// green and gold rising round it, with the moment, a second and a half on, that the coin burst follows),
/// and the coin burst itself when no other part has made one.
/// </summary>
public static class ParkingScenePart
{
    public const float CoinMoment = 1.5f;

    public static void Build(GamePlayContext ctx)
    {
        var gm = ctx.Manager;
        var finish = SceneObject.Create("ParkingFinishParticles");
        finish.SetActive(false);
        for (var i = 0; i < 2; i++)
        {
            var o = SceneObject.Create(i == 0 ? "Green" : "Gold", finish);
            var p = o.Add<ParticleSystem>();
            p.Looping = false;
            p.Duration = 1.2f;
            p.Burst = 40;
            p.Rate = 30f;
            p.Lifetime = 1.8f;
            p.Speed = 5f;
            p.Spread = 35f;
            p.Gravity = 0.6f;
            p.ShapeRadius = 2.5f;
            p.Size = 0.28f;
            p.EndSizeFactor = 0.4f;
            p.StartColor = i == 0 ? new Color(0.3f, 1f, 0.45f) : new Color(1f, 0.85f, 0.25f);
        }
        finish.Add<TriggerDelay>().Delay = CoinMoment;
        gm.ParkingFinishParticles = finish;

        if (gm.CoinPick_Particle is null)
        {
            var coins = SceneObject.Create("CoinPick_Particle");
            coins.SetActive(false);
            var p = coins.Add<ParticleSystem>();
            p.PlayOnActivate = false;
            p.Looping = false;
            p.Duration = 0.5f;
            p.Burst = 30;
            p.Rate = 0f;
            p.Lifetime = 1.2f;
            p.Speed = 4f;
            p.Spread = 60f;
            p.Gravity = 0.8f;
            p.Size = 0.35f;
            p.StartColor = new Color(1f, 0.8f, 0.1f);
            p.Direction = Vector3.UnitY;
            gm.CoinPick_Particle = coins;
        }
    }
}
