/*
 * Checks NavMeshAgent by letting it walk in small arenas made of a floor and box walls. Agent
 * creates a configured walker, SetDestination plans its path, and stepping the TestHost moves it.
 * Arrival is recognised by hasPath turning false, usually waited for with RunUntil and a limit of
 * 20 s. Along the way the tests check speed, turning, distance from walls and what happens when
 * the agent is off the mesh, disabled, stopped or pushed aside.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.NavigationTests;

[Collection("engine")]
public class NavMeshAgentTests
{
    /// <summary>
    /// Position and rotation are set before the component is added, so the agent first appears
    /// where the test wants it. At 998° a second a quarter turn takes about six frames; a test that
    /// measures turning sets its own angularSpeed.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float yaw = 0f)
    {
        var go = new GameObject("bot") { layer = LayerMask.NameToLayer("Players") };
        go.transform.position = at;
        go.transform.rotation = MathX.Yaw(yaw);
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = speed + 2;
        a.angularSpeed = 998;
        return a;
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    [InlineData(0f, true)]
    public void AnAgentWalksRoundAWallToItsGoalAndStopsWithinItsStoppingDistance(float stopping, bool withBody)
    {
        using var t = new TestHost();
        Arena.Floor();
        Arena.Box("wall", new Vector3(0, 1, 0), new Vector3(0.4f, 2, 10));
        var agent = Agent(new Vector3(-4, 0, 0));
        agent.stoppingDistance = stopping;
        if (withBody)
        {
            var c = agent.gameObject.AddComponent<CapsuleCollider>();
            c.radius = 0.4f; c.center = new Vector3(0, 1, 0);
            var rb = agent.gameObject.AddComponent<Rigidbody>();
            // Without gravity and with height and rotation frozen, the body cannot sink or tip
            // over, so the same checks hold with and without it.
            rb.useGravity = false;
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        }
        var goal = new Vector3(4, 0, 1);
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        // No frame has run since SetDestination, so the path must be planned within that call and
        // its length readable straight away.
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        Assert.Equal(goal, agent.pathEndPosition);
        // The straight line is only about 8.06 m. The wall covers z from -5 to 5, and going round
        // its end takes about 12 m, so more than 10 proves a detour.
        Assert.True(agent.remainingDistance > 10f, "goes round the 10 m wall");
        float maxStep = 0;
        var last = agent.transform.position;
        bool arrived = t.RunUntil(() =>
        {
            var p = agent.transform.position;
            maxStep = MathF.Max(maxStep, MathX.FlatDistance(p, last));
            last = p;
            // The wall is 0.2 m thick on each side of x = 0, and the agent's centre must keep 0.39
            // m more, just under the 0.4 m body radius. Beyond 5 m in z the wall has ended and any
            // x is allowed.
            Assert.True(MathF.Abs(p.X) > 0.2f + 0.39f || MathF.Abs(p.Z) > 5f, $"walked into the wall at {p}");
            return !agent.hasPath;
        }, 20f);
        Assert.True(arrived);
        float d = MathX.FlatDistance(agent.transform.position, goal);
        Assert.True(d <= stopping + 0.01f, $"stopped {d:0.000} m from the goal");
        // With a stopping distance of 1.5 the agent must end between 1.45 and 1.51 m from the
        // goal: near enough, but not walking on to it.
        if (stopping > 0) Assert.True(d >= stopping - 0.05f, $"stopped short as asked: {d:0.000}");
        // 3.5 m/s over 60 frames is about 0.058 m a frame, plus a millimetre for rounding. A
        // larger step would mean a jump.
        Assert.True(maxStep <= 3.5f / 60f + 1e-3f, $"never faster than its speed ({maxStep})");
        Assert.Equal(0f, agent.transform.position.Y, 4);
        Assert.Equal(Vector3.Zero, agent.velocity);
        // Stays put afterwards.
        var rest = agent.transform.position;
        t.Step(30);
        Assert.True(MathX.FlatDistance(rest, agent.transform.position) < 0.02f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UpdateRotationTurnsTheAgentAtItsAngularSpeedOrNotAtAll(bool updateRotation)
    {
        using var t = new TestHost();
        Arena.Floor();
        var agent = Agent(new Vector3(0, 0, 0), speed: 2f, yaw: 0f);
        agent.angularSpeed = 90f;
        agent.updateRotation = updateRotation;
        // Straight along +x: a quarter turn from facing +z.
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));
        float lastYaw = 0;
        float maxTurn = 0;
        for (int i = 0; i < 120; i++)
        {
            t.Step(1);
            float yaw = MathX.YawOf(agent.transform.forward);
            // DeltaAngle gives the signed difference between two headings, so a wrap past 360° is
            // not taken for a large turn.
            maxTurn = MathF.Max(maxTurn, MathF.Abs(MathX.DeltaAngle(lastYaw, yaw)));
            lastYaw = yaw;
            // Index 29 is the 30th frame: half a second at 90° a second is 45°. The full quarter
            // turn is done after 60 of the 120 frames.
            if (i == 29 && updateRotation) Assert.Equal(45f, yaw, 0); // 90°/s for half a second
        }
        if (updateRotation)
        {
            Assert.True(maxTurn <= 90f / 60f + 0.01f, $"turned {maxTurn}° in one frame");
            Assert.Equal(90f, lastYaw, 1);
        }
        else
        {
            Assert.Equal(0f, maxTurn);
            // With updateRotation off, the agent must not touch the rotation at all, hence the
            // exact comparison.
            Assert.Equal(Quaternion.Identity, agent.transform.rotation);
        }
        Assert.True(agent.transform.position.X > 3f, "walked regardless of facing");
    }

    [Fact]
    public void AnAgentOffTheMeshCannotPlanAndADisabledOneDoesNotMove()
    {
        using var t = new TestHost();
        Arena.Floor();
        // The goal used below is on the floor, so it is the start at z = 40 that makes planning
        // fail. Warp then puts the agent on the mesh without needing a path.
        var off = Agent(new Vector3(0, 0, 40));
        Assert.False(off.isOnNavMesh);
        Assert.False(off.SetDestination(Vector3.Zero));
        Assert.True(off.Warp(new Vector3(1, 0, 1)));
        Assert.True(off.isOnNavMesh);
        Assert.Equal(new Vector3(1, 0, 1), off.transform.position);

        var a = Agent(new Vector3(-5, 0, 0));
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        t.Step(10);
        // Disabling drops both the path and the place on the mesh. Enabling brings back no path,
        // so a new SetDestination is needed before the agent can walk again.
        a.enabled = false;
        Assert.False(a.isOnNavMesh);
        Assert.False(a.hasPath);
        var p = a.transform.position;
        t.Step(30);
        Assert.Equal(p, a.transform.position);
        Assert.False(a.SetDestination(new Vector3(5, 0, 0)));
        a.enabled = true;
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));
        // The agent has just been given a new path, so standing still for these frames is the work
        // of isStopped.
        a.isStopped = true;
        t.Step(10);
        Assert.Equal(p, a.transform.position);
        a.isStopped = false;
        a.ResetPath();
        Assert.False(a.hasPath);
    }

    [Fact]
    public void AnAgentPushedOffItsLineStillArrives()
    {
        using var t = new TestHost();
        Arena.Floor();
        // The wall spans x from -3 to 3 near z = 2, clear of the straight walk along z = 0. From
        // the shoved position behind it, the direct line to the goal crosses the wall, so the
        // agent has to find a way round.
        Arena.Box("wall", new Vector3(0, 1, 2), new Vector3(6, 2, 0.4f));
        var agent = Agent(new Vector3(-5, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        t.Step(40);
        // Shoved behind the wall.
        agent.transform.position = new Vector3(0, 0, 3.2f);
        // SetDestination is not called again after the shove: the agent has to recover and reach
        // the first goal by itself.
        Assert.True(t.RunUntil(() => !agent.hasPath, 20f));
        Assert.True(MathX.FlatDistance(agent.transform.position, new Vector3(5, 0, 0)) < 0.01f);
    }
}
