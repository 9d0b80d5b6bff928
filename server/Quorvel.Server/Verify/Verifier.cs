using System.Globalization;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Verify;

/// <summary>
/// The verification workers: each takes the oldest pending battle of this simulation's build from the store,
/// re-runs its replay and settles it, verified (onto the boards) or rejected with the first mismatch. Several
/// servers share the work through the store's claims. Nothing a replay does stops a worker: a run that fails is
/// tried again up to <see cref="ServerOptions.VerifyAttempts"/> times, then rejected.
/// </summary>
public sealed class Verifier : BackgroundService
{
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1);
    private readonly IVerifyStore _store;
    private readonly IReplaySimulation _sim;
    private readonly RankBoards? _boards;
    private readonly ServerOptions _o;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly int _workers;
    private readonly string _name;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);

    private readonly StoreState _ready;

    public Verifier(IVerifyStore store, IReplaySimulation sim, ServerOptions options, TimeProvider clock, ILoggerFactory logs, IGameStore gameStore,
        StoreState ready, RankBoards? boards = null)
    {
        _ready = ready;
        _store = store;
        _sim = sim;
        _boards = boards;
        _o = options;
        _clock = clock;
        _log = logs.CreateLogger("Quorvel.Server.Verify");
        _workers = options.WorkerCount(gameStore.Kind == "sqlite");
        _name = Environment.MachineName + ":" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A battle was reported here: a sleeping worker looks at once instead of at its next round.</summary>
    public void Wake() => _wake.Release();

    /// <summary>Done once the simulation is ready for every worker (its game processes started).</summary>
    public Task prepared => _prepared.Task;
    private readonly TaskCompletionSource _prepared = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        _log.LogInformation("{Count} verification workers for build {Build}", _workers, _sim.build);
        try { await _sim.PrepareAsync(_workers, stop); }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
        finally { _prepared.TrySetResult(); }
        await Task.WhenAll(Enumerable.Range(0, _workers).Select(i => Task.Run(() => Work(i, stop), stop)));
    }

    private async Task Work(int index, CancellationToken stop)
    {
        var name = _name + "/" + index.ToString(CultureInfo.InvariantCulture);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (!_ready.ready || !await VerifyOneAsync(name, stop)) await _wake.WaitAsync(Idle, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The store is away or the game would not start: wait and try again, the battle keeps its place.
                _log.LogError("verification worker {Worker}: {Kind}: {Why}", name, e.GetType().Name, e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(2), stop); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Claims and settles one battle; false when there was none to take.</summary>
    public async Task<bool> VerifyOneAsync(string worker, CancellationToken ct)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The lease outlasts the run's own limit, so a claim runs out only when its verifier is gone.
        long lease = now + (long)((_o.VerifySeconds * 2 + 30) * 1000);
        var claim = await _store.ClaimPendingAsync(_sim.build, _o.VerifyAttempts, now, lease, ct);
        if (claim is null) return false;
        RunOutcome outcome;
        try
        {
            outcome = await Check(claim, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await _store.ReleasePendingAsync(claim, "", CancellationToken.None);
            throw;
        }
        if (outcome.kind == RunKind.Failed && claim.attempt < _o.VerifyAttempts)
        {
            _log.LogWarning("battle {Battle} of player {Player}: try {Try} failed: {Why}", claim.battleId, claim.playerId, claim.attempt, outcome.detail);
            await _store.ReleasePendingAsync(claim, outcome.detail, ct, keepTry: true);
            return true;
        }
        bool verified = outcome.kind == RunKind.Finished;
        var reason = outcome.kind == RunKind.Failed ? $"could not be re-run in {claim.attempt} tries: {outcome.detail}" : outcome.detail;
        var now2 = _clock.GetUtcNow();
        var rows = await _store.SettlePendingAsync(claim, verified, reason, worker, PeriodKeys.At(now2), now2.ToUnixTimeMilliseconds(), ct);
        if (rows is null)
            _log.LogWarning("battle {Battle}: settled by another verifier meanwhile; this result is dropped", claim.battleId);
        else if (verified)
        {
            _log.LogInformation("battle {Battle} of player {Player} verified", claim.battleId, claim.playerId);
            if (_boards is not null) await _boards.ChangedAsync(claim.playerId, rows);
        }
        else _log.LogWarning("battle {Battle} of player {Player} rejected: {Why}", claim.battleId, claim.playerId, reason);
        return true;
    }

    /// <summary>Re-runs the claim's replay; Finished only when the re-run is the battle reported, else why not.</summary>
    private async Task<RunOutcome> Check(PendingBattle claim, CancellationToken ct)
    {
        var head = ReplayHead.Read(claim.replay, out var why);
        if (head is null) return new RunOutcome(RunKind.Refused, why!);
        var endHash = ReplayHead.EndHash(claim.replay);
        if (endHash is null) return new RunOutcome(RunKind.Refused, "replay body does not unpack to its length");
        var run = await _sim.RunAsync(claim.replay, ct);
        if (run.kind != RunKind.Finished) return run;
        var mismatch = FirstMismatch(claim.battle, endHash.Value, run.result!);
        return mismatch is null ? run : new RunOutcome(RunKind.Refused, mismatch);
    }

    /// <summary>The first way the re-run differs from the report and the replay's own record, or null when it is the battle reported.</summary>
    public static string? FirstMismatch(BattleRecord reported, ulong recordedEndHash, RerunResult run)
    {
        var inv = CultureInfo.InvariantCulture;
        if (!run.matches)
            return run.departsBySeconds is double at
                ? string.Create(inv, $"the re-run departs from the recording by {at:0.#} s")
                : "the re-run does not reach the recording's end";
        if (run.stateHash != recordedEndHash)
            return $"end state hash: recorded {recordedEndHash:x16}, re-run {run.stateHash:x16}";
        if (!run.finished) return "the re-run does not finish the battle";
        if (run.kills != reported.kills) return $"kills: reported {reported.kills}, re-run {run.kills}";
        if (run.battleSeconds is double seconds)
        {
            if (Math.Abs(seconds - reported.gameTime) > 1.0)
                return string.Create(inv, $"time: reported {reported.gameTime:0.##} s, re-run {seconds:0.##} s");
        }
        // A build that does not say the battle's own time: the battle cannot have lasted longer than the whole re-run.
        else if (reported.gameTime > run.gameSeconds + 1.0)
            return string.Create(inv, $"time: reported {reported.gameTime:0.##} s, the re-run lasted {run.gameSeconds:0.##} s");
        if (run.level is int level && level != reported.level) return $"level: reported {reported.level}, re-run {level}";
        if (run.coins is int coins && coins != reported.coins) return $"coins: reported {reported.coins}, re-run {coins}";
        return null;
    }
}
