/*
 * Covers two ways of moving that a plain velocity does not give: a CharacterBody driven by Move
 * calls, and a body pulled by a TowJoint. The walker's result is read straight after its moves,
 * with no step between, while the joint is solved during rt.Steps. Both tests build their scene
 * with the Phys helpers and compare positions with the geometry of the boxes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class CharacterAndJointTests
{
    [Fact]
    public void WalkerSlidesAlongAWallStepsUpAKerbAndStaysGrounded()
    {
        using var rt = Phys.Runtime();
        Phys.Box("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 1));
        Phys.Box("kerb", new Vector3(-6, 0.1f, 0), new Vector3(2, 0.2f, 2));
        var walker = SceneObject.Create("walker");
        var cb = walker.Add<CharacterBody>();
        rt.Steps(1);

        // Diagonally into the wall: the z part is stopped, the x part slides on.
        for (var i = 0; i < 100; i++) cb.Move(new Vector3(0.05f, 0, 0.05f));
        // One hundred moves of 0.05 m give the full 5 m in x. In z the walker stops where its
        // radius meets the wall's near face at 2.5.
        var p = walker.Transform.Position;
        Assert.Equal(5f, p.X, 2);
        Assert.Equal(3f - 0.5f - cb.Radius, p.Z, 2);
        Assert.True(cb.IsGrounded);
        Assert.True(cb.HitSides);
        Assert.Equal(0f, p.Y, 4);

        // Onto the kerb and off it again.
        walker.Transform.Position = new Vector3(-3, 0, 0);
        // Sixty moves cover 3 m, ending at x = -6 in the middle of the kerb, whose top is at 0.2.
        // The next sixty end at x = -9, past its edge at -7.
        for (var i = 0; i < 60; i++) cb.Move(new Vector3(-0.05f, 0, 0));
        Assert.Equal(0.2f, walker.Transform.Position.Y, 4);
        Assert.True(cb.IsGrounded);
        for (var i = 0; i < 60; i++) cb.Move(new Vector3(-0.05f, 0, 0));
        Assert.Equal(0f, walker.Transform.Position.Y, 4);
        // It was true at the wall, so moves that meet nothing at the side clear it.
        Assert.False(cb.HitSides);

        // It counts as a mover for triggers.
        var zone = Phys.Box("zone", walker.Transform.Position + new Vector3(0, 1, 2), new Vector3(1, 2, 1), trigger: true).Add<CallbackLog>();
        cb.Move(new Vector3(0, 0, 2));
        rt.Steps(1);
        Assert.Equal(new[] { "enter:walker" }, zone.Lines);
    }

    [Fact]
    public void TowedBusTrailsBehindThePin()
    {
        using var rt = Phys.Runtime();
        var lead = Phys.Mover("lead", new Vector3(0, 0, 0), Vector3.Zero, mass: 1000);
        var towed = Phys.Mover("towed", new Vector3(0, 0, -8), Vector3.Zero, mass: 1000);
        // Both anchors start at z = -4 (0 - 4 and -8 + 4), so the joint begins with no gap to
        // close.
        towed.Owner.Add<TowJoint>(j => { j.Connected = lead; j.Anchor = new Vector3(0, 0, 4); j.ConnectedAnchor = new Vector3(0, 0, -4); });
        // The lead's velocity is written again before each step, so the towed mass cannot slow it
        // down for long.
        for (var i = 0; i < 150; i++)
        {
            // Lead drives forward and swings right halfway.
            lead.Velocity = i < 75 ? new Vector3(0, 0, 6) : new Vector3(6, 0, 0);
            rt.Steps(1);
        }
        var joint = towed.Owner.Get<TowJoint>()!;
        Assert.True(joint.IsConnected);
        var pin = lead.Transform.TransformPoint(new Vector3(0, 0, -4));
        var towPin = towed.Transform.TransformPoint(new Vector3(0, 0, 4));
        Assert.True(Vector3.Distance(pin with { Y = 0 }, towPin with { Y = 0 }) < 0.1f, $"pins {pin} {towPin} lead {lead.Transform.Position} towed {towed.Transform.Position} {towed.Transform.Euler}");
        // Pulled about 13 m forward from z = -8, and swinging round after the lead's turn.
        Assert.True(towed.Transform.Position.Z > 3f, $"towed at {towed.Transform.Position}");
        Assert.InRange(GameMath.DeltaAngle(0, towed.Transform.Euler.Y), 10f, 90f);
        Assert.True(towed.Velocity.Length() > 3f);

        joint.Enabled = false;
        rt.Steps(1);
        Assert.False(joint.IsConnected);
    }
}
