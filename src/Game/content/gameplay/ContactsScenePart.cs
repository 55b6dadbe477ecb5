using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace BusGame.Content;

/// <summary>
/// The gameplay scene's side of the bus contacts: the road surface the buses touch (tagged "Road"), the burst a
/// knocked prop throws up and the sparkle of a collected coin, the startled voices of knocked pedestrians, and
/// the cash counter in the HUD that coins and fuel purchases change. Built after the HUD.
/// </summary>
public static class ContactsScenePart
{
    public static void Build(GamePlayContext ctx)
    {
        var ground = SceneObject.Create("Ground");
        ground.Tag = BusTrigger.RoadTag;
        ground.Add<GroundSurface>();

        ctx.Registry.Boomparticle = Burst("Boomparticle", new Color(0.72f, 0.66f, 0.56f, 0.9f), count: 26, speed: 5f, size: 0.45f, gravity: 0.6f, life: 0.9f);
        ctx.Manager.CoinPick_Particle = Burst("CoinPick_Particle", new Color(1f, 0.84f, 0.2f, 1f), count: 30, speed: 4f, size: 0.22f, gravity: 0.3f, life: 0.7f).Owner;

        var reg = ctx.Registry;
        if (reg.MaleVoice is { } male) male.Clip = GameSounds.Clip("voice_male");
        if (reg.FemaleVoice is { } female) female.Clip = GameSounds.Clip("voice_female");

        BuildCashCounter(ctx);
    }

    private static ParticleSystem Burst(string name, Color color, int count, float speed, float size, float gravity, float life)
    {
        var o = SceneObject.Create(name);
        var p = o.Add<ParticleSystem>();
        p.PlayOnActivate = false;
        p.Looping = false;
        p.Duration = 0.1f;
        p.Rate = 0f;
        p.Burst = count;
        p.Lifetime = life;
        p.Speed = speed;
        p.SpeedVariation = 0.5f;
        p.Size = size;
        p.EndSizeFactor = 1.8f;
        p.Gravity = gravity;
        p.StartColor = color;
        p.Direction = Vector3.UnitY;
        p.Spread = 70f;
        p.ShapeRadius = 0.4f;
        return p;
    }

    /// <summary>The cash balance at the head of the HUD's counters: coins raise it, fuel bought at a pump lowers it.</summary>
    private static void BuildCashCounter(GamePlayContext ctx)
    {
        var dyn = ctx.Ui?.DynamicCanvas;
        var column = dyn?.Transform.Find("Counters")?.Owner;
        if (dyn is null) return;
        var parent = column ?? dyn;
        var pill = UiBuilder.Image(parent, "CashCounterPanel", null, UiPalette.PanelFill, AnchorPreset.TopRight, new Vector2(-20, -20), new Vector2(220, 56));
        pill.CornerRadius = 28;
        pill.BorderWidth = 2;
        pill.BorderColor = UiPalette.Accent with { A = 0.5f };
        pill.RaycastTarget = false;
        UiBuilder.Image(pill.Owner, "CashIcon", "icon_cash", UiPalette.Accent, AnchorPreset.Left, new Vector2(14, 0), new Vector2(36, 36)).RaycastTarget = false;
        var value = UiBuilder.Label(pill.Owner, "CashText", "0", 28, AnchorPreset.Right, new Vector2(-18, 0), new Vector2(150, 44), Alignment.MiddleRight);
        value.Bold = true;
        value.AutoShrink = true;
        pill.Owner.Transform.SetSiblingIndex(0);
        var cash = pill.Owner.Add<CashController>();
        cash.CashTexts.Add(value);
        ctx.Registry.CashController = cash;
    }
}
