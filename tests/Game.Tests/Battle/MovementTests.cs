/*
 * Checks walking, blocking, pushing apart and the camera rig that follows the player. Tests build
 * a world with a rig at a chosen yaw, register a virtual stick, set its axes and compare body
 * positions after a measured time. The stick keeps its last value until it is updated again, so
 * one Update call drives the whole run.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class MovementTests
{
    /// <summary>
    /// Registers both axes with VirtualInput and returns them with horizontal at index 0 and
    /// vertical at index 1.
    /// </summary>
    private static VirtualInput.VirtualAxis[] Stick()
    {
        var h = new VirtualInput.VirtualAxis(VirtualInput.Horizontal);
        var v = new VirtualInput.VirtualAxis(VirtualInput.Vertical);
        VirtualInput.RegisterAxis(h);
        VirtualInput.RegisterAxis(v);
        return new[] { h, v };
    }

    /// <summary>
    /// The yaw is set before the fighters are created. The caller must dispose the world; since a
    /// variable from a deconstructed tuple cannot be declared with using, each test adds a second
    /// one, _w.
    /// </summary>
    private static (BattleWorld w, CameraLogic rig) World(float rigYaw = 0f)
    {
        var w = new BattleWorld(seed: 6);
        var rig = new GameObject("BattleCamera").AddComponent<CameraLogic>();
        rig.transform.rotation = MathX.Yaw(rigYaw);
        w.ThreeAreas();
        // The bots stand aside: the human player's walk is measured on open ground.
        int k = 0;
        // The bots line up at z = 27, with x at -27, -24, -21 and so on, so they neither block nor
        // push the player.
        foreach (var b in w.Bots) b.m_Instance!.transform.position = new Vector3(-27f + 3f * k++, 0f, 27f);
        w.t.Step();
        return (w, rig);
    }

    /// <summary>
    /// Rows give the stick, the camera yaw and the expected direction. Each stick vector has length
    /// 1, so full speed is expected. The yaw turns it: (0, 1) at 45 degrees becomes (0.7071,
    /// 0.7071).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f)]       // straight along one axis moves too
    [InlineData(0f, -1f, 0f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0f, 0.6f, 0.8f)]
    [InlineData(0f, 1f, 90f, 1f, 0f)]      // "up" runs away from a camera turned by 90 degrees
    [InlineData(0f, 1f, 45f, 0.7071f, 0.7071f)]
    public void TheStickMovesTheHumanPlayerAtItsHerosSpeedTurnedByTheCameraYaw(float h, float v, float yaw, float dx, float dz)
    {
        var (w, _) = World(yaw);
        using var _w = w;
        var axes = Stick();
        axes[0].Update(h);
        axes[1].Update(v);
        var body = w.Human.m_Instance!.transform;
        // Let the facing settle, then measure one second of walking.
        w.Run(0.5f);
        var from = body.position;
        w.Run(1f);
        var moved = body.position - from;
        float speed = w.Human.m_PlayerMove!.GetMoveSpeed();
        Assert.Equal(speed, moved.Length(), 1);
        // Dividing by the length leaves only the direction, so a small error in speed cannot fail
        // this check.
        Assert.Equal(dx, moved.X / moved.Length(), 2);
        Assert.Equal(dz, moved.Z / moved.Length(), 2);
        Assert.Equal(speed, w.Human.m_PlayerMove.m_animator!.GetFloat("Move"), 3);
        Assert.Equal(w.Human.m_PlayerPos, body.position);
        Assert.True(w.Human.IsMoving());
        // The stick was held for 1.5 seconds in all, so the recorded distance must exceed one
        // second's worth.
        Assert.True(Quorvel.Battle.BattleInfoController.Instance.moveDistance > speed);
    }

    [Fact]
    public void ATinyPushDoesNotMoveAndSetsTheRunAnimationToZero()
    {
        var (w, _) = World();
        using var _w = w;
        var axes = Stick();
        // Both axes together give a length of about 0.0085, which has to count as no push at all.
        axes[0].Update(0.006f);
        axes[1].Update(0.006f);
        var body = w.Human.m_Instance!.transform;
        var from = body.position;
        w.Run(0.5f);
        Assert.Equal(from, body.position);
        Assert.Equal(0f, w.Human.m_PlayerMove!.m_animator!.GetFloat("Move"));
        Assert.False(w.Human.IsMoving());
    }

    [Fact]
    public void AfterTheEndOfTheBattleTheHumanPlayerStopsAndItsPositionIsNoLongerRecorded()
    {
        var (w, _) = World();
        using var _w = w;
        var axes = Stick();
        axes[0].Update(1f);
        w.Run(0.3f);
        w.gen.m_EndGame = true;
        var body = w.Human.m_Instance!.transform;
        var from = body.position;
        var recorded = w.Human.m_PlayerPos;
        // The body is moved by hand after the end. It must stay exactly there although the stick
        // is still pushed, and the recorded position must not follow.
        body.position += new Vector3(0, 0, 2);
        w.Run(0.5f);
        Assert.Equal(from + new Vector3(0, 0, 2), body.position);
        Assert.Equal(recorded, w.Human.m_PlayerPos);
    }

    [Fact]
    public void TheHumanPlayerCannotWalkThroughABlock()
    {
        var (w, _) = World();
        using var _w = w;
        var body = w.Human.m_Instance!.transform;
        var start = body.position;
        // The wall's centre is 2 ahead and it is 1 thick, so its near face lies at 1.5.
        BattleWorld.Box("Wall", start + new Vector3(2, 1, 0), new Vector3(1, 2, 6), "Blocks");
        w.t.Step();
        Stick()[0].Update(1f);
        w.Run(2f);
        // The body's centre must stop 0.4 short of the face; with 0.05 of tolerance that is at
        // most 1.15 from the start.
        Assert.InRange(body.position.X, start.X, start.X + 1.5f - 0.4f + 0.05f);
    }

    [Fact]
    public void TheCameraRigFollowsTheHumanPlayerAtItsOwnAngle()
    {
        var (w, rig) = World(30f);
        using var _w = w;
        Assert.Same(w.Human.m_Instance!.transform, rig.m_currentTarget);
        Stick()[1].Update(1f);
        w.Run(0.5f);
        // The rig takes the player's position exactly but keeps its own yaw of 30 degrees while
        // the player walks.
        Assert.Equal(w.Human.m_Instance.transform.position, rig.transform.position);
        Assert.Equal(30f, rig.GetYAxisRotation(), 3);
    }

    [Fact]
    public void TwoFightersTouchingArePushedApart()
    {
        var (w, _) = World();
        using var _w = w;
        var a = w.Human.m_Instance!.transform;
        var bot = w.Bots.First();
        // With AI control off, the bot's own steering cannot explain the gap. Its move component
        // is switched on again for the test.
        w.gen.DisableAIControl(bot);
        bot.m_PlayerMove!.enabled = true;
        var b = bot.m_Instance!.transform;
        b.position = a.position + new Vector3(3, 0, 0);
        w.t.Step();
        // The bodies start 0.7 apart; ending beyond 0.8 proves that they were pushed and did not
        // just stay put.
        b.position = a.position + new Vector3(0.7f, 0, 0);
        w.Run(0.5f);
        Assert.True(MathX.FlatDistance(a.position, b.position) > 0.8f);
    }
}
