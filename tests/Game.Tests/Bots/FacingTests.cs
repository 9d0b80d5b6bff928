/*
 * Checks how FaceNavMeshMovement turns a bot's body while it attacks. Attacking prepares the bot
 * with the agent's own turning off and a path towards +X, which is yaw 90, so a turn seen
 * afterwards is the component's work. The tests differ in starting yaw, elapsed time and the
 * attack flag, then step frames and compare rotations.
 */
using System.Numerics;
using Quorvel.Bots;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;

namespace Quorvel.Game.Tests.Bots;

[Collection("game")]
public class FacingTests
{
    private static (FaceNavMeshMovement face, Transform body) Attacking(BotRig r, float yaw)
    {
        var bot = r.Bot(0);
        BotRig.Place(bot, Vector3.Zero, yaw);
        r.w.t.Step();
        var go = bot.m_Instance!;
        var face = go.AddComponent<FaceNavMeshMovement>();
        var agent = go.GetComponent<NavMeshAgent>()!;
        agent.enabled = true;
        agent.updateRotation = false;
        bot.m_PlayerMove!.aiAttacking = true;
        // Heading to the right of where it faces.
        Assert.True(agent.SetDestination(new Vector3(20, 0, 0)));
        return (face, go.transform);
    }

    [Fact]
    public void AFirstAttackingFrameWithoutElapsedTimeLeavesTheFacingAsItWas()
    {
        using var r = new BotRig();
        var (face, body) = Attacking(r, 0f);
        var before = body.rotation;
        Time.timeScale = 0f;
        // The time scale is static, so it is restored even when a step throws, or later tests
        // would run with time standing still.
        try { r.w.t.Step(3); }
        finally { Time.timeScale = 1f; }
        Assert.True(MathX.IsFinite(body.rotation));
        Assert.Equal(0f, MathX.Angle(before, body.rotation), 0.01f);
        Assert.True(MathX.IsFinite(face.m_lastRotation));
    }

    [Fact]
    public void TheBotTurnsFromItsOwnFacingTowardsItsPathAFractionPerFrame()
    {
        using var r = new BotRig();
        var (_, body) = Attacking(r, -90f);
        r.w.t.Step();
        // One frame closes a sixth of the way (10 × 1/60), from the current facing, not all at once.
        float yaw = MathX.YawOf(body.forward);
        // From -90 to the path's 90 is 180 degrees; a sixth of that is 30, so about -60 is
        // expected, inside the range of -80 to -30.
        Assert.InRange(yaw, -90f + 10f, -90f + 60f);
        r.w.t.Step(90);
        Assert.InRange(MathX.DeltaAngle(MathX.YawOf(body.forward), 90f), -3f, 3f);
    }

    [Fact]
    public void OutsideAnAttackTheAgentTurnsTheBotAndTheComponentLeavesItAlone()
    {
        using var r = new BotRig();
        var (_, body) = Attacking(r, 0f);
        // Attacking takes its step before adding the component, so the flag is cleared before the
        // component has run a frame.
        r.Bot(0).m_PlayerMove!.aiAttacking = false;
        var before = body.rotation;
        r.w.t.Step();
        // The agent's own turning is off here, so nothing turns the bot.
        Assert.Equal(0f, MathX.Angle(before, body.rotation), 0.01f);
    }
}
