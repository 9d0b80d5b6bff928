/*
 * Feeds StateManager hand-picked time steps and checks which state callbacks it makes, in what
 * order and with what clock value. Machine puts two Rec states that write to one shared log into
 * the manager's map, so a change from one state to the other reads as a single list. Update's
 * argument is a delta, while the value a state receives is the time since it was entered, less
 * pauses. The last two tests use no Rec: they cover how the constructor handles a configuration
 * list and what StateFactory returns for types it cannot build.
 */
using FSM;

namespace Quorvel.Game.Tests.Core;

/// <summary>The machine's clock, pauses and re-entrant changes, on recording states.</summary>
[Collection("game")]
public class StateMachineTests
{
    /// <summary>
    /// Takes requests of type int only, which lets a test send one the state accepts (7 or 5) and
    /// one it does not (a LoadRequest).
    /// </summary>
    private sealed class Rec : StateBase, IRequestState<int>
    {
        public readonly List<string> log;
        public readonly string id;
        public Action<Rec>? onEnter;
        /// <summary>
        /// NaN equals no expected clock value, so a clock assertion cannot pass before a callback
        /// has set this.
        /// </summary>
        public float lastClock = float.NaN;
        public Rec(StateManager m, string id, List<string> log) : base(m) { this.id = id; this.log = log; }
        /// <summary>
        /// Logs before calling onEnter, so whatever a nested state change writes comes after this
        /// state's own entry.
        /// </summary>
        public override void StateEnter() { log.Add($"{id}.enter"); onEnter?.Invoke(this); }
        public void StateEnter(int request) { log.Add($"{id}.enter({request})"); onEnter?.Invoke(this); }
        public override void StateUpdate(float t) { lastClock = t; log.Add($"{id}.update"); }
        public override void StateFixedUpdate(float t) { lastClock = t; log.Add($"{id}.fixed"); }
        /// <summary>
        /// The format keeps at most two decimals and drops trailing zeros: a clock of 3 gives
        /// "end(3)".
        /// </summary>
        public override void StateEnd(float t) { lastClock = t; log.Add($"{id}.end({t:0.##})"); }
    }

    private static (StateManager m, Rec a, Rec b, List<string> log) Machine()
    {
        var m = new StateManager(null);
        var log = new List<string>();
        var a = new Rec(m, "a", log);
        var b = new Rec(m, "b", log);
        // With a null list the manager has no configured states, so the recorders go straight into
        // the map under two real state types.
        m.stateMap[StateType.GAME_STATE_MAIN] = a;
        m.stateMap[StateType.GAME_STATE_BATTLE] = b;
        return (m, a, b, log);
    }

    [Fact]
    public void ChangeToTheCurrentTypeIsIgnoredButForceRestartsTheClock()
    {
        var (m, a, _, log) = Machine();
        m.ChangeState(StateType.GAME_STATE_MAIN);
        Assert.Equal(new[] { "a.enter" }, log); // the first change calls no StateEnd
        m.Update(3f);
        m.ChangeState(StateType.GAME_STATE_MAIN);
        // Still only the enter and the update: the repeated change neither ended nor re-entered
        // the state.
        Assert.Equal(2, log.Count);
        m.ForceChangeState(StateType.GAME_STATE_MAIN, 7);
        Assert.Equal(new[] { "a.enter", "a.update", "a.end(3)", "a.enter(7)" }, log);
        // The old clock stood at 3 and was handed to StateEnd. Had the forced change kept it
        // running, this step would give 3.5.
        m.Update(0.5f);
        Assert.Equal(0.5f, a.lastClock, 4);
    }

    [Fact]
    public void APauseStopsTheStatesClockAndAStateEnteredDuringOneStartsAtZero()
    {
        var (m, a, _, _) = Machine();
        m.ChangeState(StateType.GAME_STATE_MAIN);
        m.Update(10f);
        m.Pause();
        m.Update(5f);
        Assert.Equal(10f, a.lastClock, 4); // no StateUpdate while paused
        m.FixedUpdate();
        Assert.Equal(10f, a.lastClock, 4); // fixed steps still run, on the stopped clock
        m.Resume();
        // 10 s before the pause plus 1 s after it make 11; the 5 s passed to Update while paused
        // are not made up on resuming.
        m.Update(1f);
        Assert.Equal(11f, a.lastClock, 4);

        // Pause 10 s into the state, change 2 s later, resume 3 s after that: the new state counts from the resume.
        var (m2, _, b2, _) = Machine();
        m2.ChangeState(StateType.GAME_STATE_MAIN);
        m2.Update(10f);
        m2.Pause();
        m2.Update(2f);
        // A change is carried out during a pause but does not lift it, so the new state is entered
        // on a stopped clock.
        m2.ChangeState(StateType.GAME_STATE_BATTLE);
        Assert.True(m2.paused);
        m2.Update(3f);
        m2.Resume();
        // The machine has been fed 15.5 s in all (10 + 2 + 3 + 0.5), of which only the last 0.5
        // reaches the new state.
        m2.Update(0.5f);
        Assert.Equal(0.5f, b2.lastClock, 4);
    }

    [Fact]
    public void AStatesClockIsTheSameToTheBitHoweverLongTheMachineRanBefore()
    {
        // A battle's seconds (its first throws, its clock on screen) come from this clock: entered after ten minutes
        // of menus it must tick over on the same frames as entered at once, or a replay re-run in a fresh game parts.
        var (fresh, _, _, _) = Machine();
        var (used, _, _, _) = Machine();
        used.ChangeState(StateType.GAME_STATE_MAIN);
        // 36,000 steps of 1/60 s are ten minutes. A clock found by subtracting an entry time from
        // such a long running total would carry the total's rounding and differ from the fresh
        // machine's in its last bits.
        for (int i = 0; i < 36_000; i++) used.Update(1f / 60f);
        used.Pause();
        used.Update(7.3f);
        used.Resume();
        fresh.ChangeState(StateType.GAME_STATE_BATTLE);
        used.ChangeState(StateType.GAME_STATE_BATTLE);
        var b = (Rec)fresh.currentState!;
        var ub = (Rec)used.currentState!;
        for (int i = 0; i < 10_800; i++)
        {
            // Every seventh step is twice as long, so the clocks are also compared on an uneven
            // frame rate.
            float dt = i % 7 == 0 ? 1f / 30f : 1f / 60f;
            fresh.Update(dt);
            used.Update(dt);
            // Compares bit patterns because a tolerance would hide the very drift this test looks
            // for.
            Assert.Equal(BitConverter.SingleToInt32Bits(b.lastClock), BitConverter.SingleToInt32Bits(ub.lastClock));
        }
    }

    [Fact]
    public void AStateMayChangeStateFromItsOwnEnter()
    {
        var (m, a, b, log) = Machine();
        // Runs while the outer ChangeState call is still inside a's StateEnter. The outer call
        // must not put a back as the current state when it returns; a ends at clock 0 because no
        // update came between.
        a.onEnter = s => s.stateMachine.ChangeState(StateType.GAME_STATE_BATTLE, 5);
        m.ChangeState(StateType.GAME_STATE_MAIN);
        Assert.Equal(StateType.GAME_STATE_BATTLE, m.currentStateType);
        Assert.Same(b, m.currentState);
        Assert.Equal(new[] { "a.enter", "a.end(0)", "b.enter(5)" }, log);
    }

    [Fact]
    public void ARequestTheStateDoesNotTakeIsLoggedAndTheStateIsEnteredWithoutIt()
    {
        var (m, _, _, log) = Machine();
        int errors = Quorvel.Engine.Log.errorCount;
        // Rec has no StateEnter for a LoadRequest, so the parameterless one runs, which logs
        // "a.enter" without brackets, and one error is counted.
        m.ChangeState(StateType.GAME_STATE_MAIN, new Quorvel.Flow.LoadRequest(Quorvel.Flow.LoadKind.Main, "main"));
        Assert.Equal(new[] { "a.enter" }, log);
        Assert.Equal(errors + 1, Quorvel.Engine.Log.errorCount);
        Assert.Equal(StateType.GAME_STATE_MAIN, m.currentStateType);
    }

    [Fact]
    public void DestroyDropsEverythingWithoutEndingTheState()
    {
        var (m, _, _, log) = Machine();
        m.ChangeState(StateType.GAME_STATE_MAIN);
        m.Update(2f);
        m.Destroy();
        // After Destroy both kinds of change and the update are ignored: the log gains no "a.end",
        // no new enter and no second update.
        m.ChangeState(StateType.GAME_STATE_BATTLE);
        m.ForceChangeState(StateType.GAME_STATE_MAIN);
        m.Update(1f);
        Assert.Equal(new[] { "a.enter", "a.update" }, log);
        Assert.Equal(StateType.NONE, m.currentStateType);
        Assert.True(m.paused);
    }

    [Fact]
    public void AListWithADuplicateKeepsTheFirstAndUnknownTypesHaveNoState()
    {
        var first = new GameStateConfigure { stateType = StateType.GAME_STATE_LAUNCHER };
        var dup = new GameStateConfigure { stateType = StateType.GAME_STATE_LAUNCHER };
        var camera = new CameraStateConfigure { stateType = StateType.CAMERA_STATE_MAIN };
        // The error count is static and carries over from earlier work, so only its growth is
        // compared.
        int before = Quorvel.Engine.Log.errorCount;
        var m = new StateManager(new StateBaseConfigure[] { first, dup, camera });
        Assert.Equal(1, Quorvel.Engine.Log.errorCount - before);
        Assert.Same(first, m.stateMap[StateType.GAME_STATE_LAUNCHER]!.stateConfigure);
        // A configured type for which no state was built keeps its key with a null value, so code
        // reading the map must check the value and not just the key.
        Assert.True(m.stateMap.ContainsKey(StateType.CAMERA_STATE_MAIN));
        Assert.Null(m.stateMap[StateType.CAMERA_STATE_MAIN]);
        var empty = new StateManager(null);
        empty.ChangeState(StateType.GAME_STATE_MAIN);
        Assert.Null(empty.currentState);
    }

    [Theory]
    [InlineData(StateType.NONE)]
    [InlineData(StateType.GAME_STATE_BEGIN)]
    [InlineData(StateType.PLAYER_STATE_NORMAL)]
    [InlineData((StateType)12345)]
    public void TheFactoryBuildsNothingForTypesWithoutAClass(StateType t)
    {
        // The configuration object itself is valid, so the null result comes from the type alone.
        Assert.Null(StateFactory.CreateState(new StateManager(null), new GameStateConfigure { stateType = t }));
        Assert.Null(StateFactory.CreateState(new StateManager(null), null));
    }
}
