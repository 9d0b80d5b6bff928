/*
 * Serves the game's HTTP calls under /game/v1 and wraps each handler's outcome in an Envelope. Map
 * ties routes to handlers; those that take a body go through ReadBody, then, where the body is
 * signed, SignatureMatches, then rule checks and a store write, ending in Answer, Accepted or
 * Refuse. Calls build on one another: Login makes the session, StartBattle issues the ticket that
 * BattleReport spends, and the first GetTasks or TaskReport of a day starts the clock that task
 * progress is measured against. Handlers share no mutable fields here, so what lasts between
 * requests lives in the stores, limits and boards. When only verified battles count, a report is
 * stored as pending with its replay instead of reaching the boards at once.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Quorvel.Server.Auth;
using Quorvel.Server.Rules;
using Quorvel.Server.Storage;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>
/// The game's endpoints, each a typed handler. The checks every request passes first (application, store, body kind,
/// session) are <see cref="GameRequestFilter"/>. Every refusal is logged with its reason (never with a body, a
/// signature, a token or a device id).
/// </summary>
public sealed class GameEndpoints
{
    /// <summary>Task reports repeat every record since the game started, so they may be larger than the rest.</summary>
    public const int TaskReportBodyBytes = 256 * 1024;
    /// <summary>
    /// A report with more records is refused whole, before the day's state is loaded; exactly 5000
    /// still passes.
    /// </summary>
    public const int MaxTaskRecords = 5000;
    /// <summary>
    /// These go into the envelope's c and are separate from the HTTP status: a bad signature, an
    /// implausible report or a ticket problem is sent with HTTP 200, so a client must read c to
    /// learn that it was refused.
    /// </summary>
    public const int CodeOk = 200, CodeBadRequest = 400, CodeBadSignature = 403, CodeUnknown = 404, CodeClock = 409,
        CodeTooLarge = 413, CodeNotJson = 415, CodeImplausible = 422, CodeTooMany = 429, CodeUnavailable = 503;
    private const string Json = "application/json";

    private readonly IGameStore _store;
    private readonly ISessionStore _sessionStore;
    private readonly Sessions _sessions;
    private readonly ServerOptions _o;
    private readonly TimeProvider _clock;
    private readonly TaskTable _tasks;
    private readonly LevelCurve _levels;
    private readonly AddressLimits _limits;
    /// <summary>
    /// Has a log category of its own, so refusals and trimmed reports can be filtered apart from
    /// other logging.
    /// </summary>
    private readonly ILogger _refusals;
    private readonly RankBoards _boards;
    private readonly IVerifyStore _verify;
    /// <summary>
    /// May be null; BattleReport then has no build to compare a replay with and stores the battle
    /// without a reason for waiting.
    /// </summary>
    private readonly Verify.IReplaySimulation? _simulation;
    /// <summary>
    /// May be null; pending battles are still stored, only nothing is woken for them in this
    /// process.
    /// </summary>
    private readonly Verify.Verifier? _verifier;

    public GameEndpoints(IGameStore store, ISessionStore sessionStore, Sessions sessions, RankBoards boards, ServerOptions options, TimeProvider clock,
        TaskTable tasks, LevelCurve levels, AddressLimits limits, ILoggerFactory logs, IVerifyStore verify,
        Verify.IReplaySimulation? simulation = null, Verify.Verifier? verifier = null)
    {
        _verify = verify;
        _simulation = simulation;
        _verifier = verifier;
        _store = store;
        _sessionStore = sessionStore;
        _sessions = sessions;
        _boards = boards;
        _o = options;
        _clock = clock;
        _tasks = tasks;
        _levels = levels;
        _limits = limits;
        _refusals = logs.CreateLogger("Quorvel.Server.Refusals");
    }

    /// <summary>
    /// Handlers take the HttpContext and call ReadBody themselves, so each picks its own size limit
    /// and a bad body gets the same envelope as other refusals.
    /// </summary>
    public void Map(WebApplication app)
    {
        // Rate limiting and the request filter hang on the group, so a route added to it gets
        // both; one mapped on app directly would get neither.
        var game = app.MapGroup("/game/v1").RequireRateLimiting(ServerApp.DevicePolicy).AddEndpointFilter<GameRequestFilter>();
        game.MapPost("/user/{device}/login", Login).Accepts<WebLogin>(Json).Produces<Envelope<LoginResponse>>(200, Json)
            .WithSummary("Log a device in: its player id and a new session token");
        game.MapGet("/{id:int}/daily/task", GetTasks).Produces<Envelope<TaskAbout>>(200, Json)
            .WithSummary("Today's tasks and chests with the player's progress");
        game.MapPost("/{id:int}/battle/start", StartBattle).Accepts<BattleStart>(Json).Produces<Envelope<BattleTicket>>(200, Json)
            .WithMetadata(BooleanRefusal.No).WithSummary("A battle begins: the ticket its report must carry");
        game.MapPost("/{id:int}/asset/report", ProfileReport).Accepts<CommitGameInfo>(Json).Produces<Envelope<bool>>(200, Json)
            .WithMetadata(BooleanRefusal.Yes).WithSummary("The whole current profile");
        game.MapPost("/{id:int}/battle/report", BattleReport).Accepts<CommitBattleInfo>(Json).Produces<Envelope<bool>>(200, Json)
            .WithMetadata(BooleanRefusal.Yes).WithSummary("A finished battle, against its ticket");
        game.MapPost("/{id:int}/daily/task/report", TaskReport).Accepts<CommitTaskAbout>(Json).Produces<Envelope<bool>>(200, Json)
            .WithMetadata(BooleanRefusal.Yes).WithSummary("Task progress and an opened chest");
        game.MapGet("/{id:int}/rank", Rank).Produces<Envelope<RankInfo>>(200, Json)
            .WithSummary("One leaderboard and the player's own row");
    }

    /// <summary>
    /// Reads the clock anew at each use; a handler that compares or stores several times should
    /// take it once into a local.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Order matters: the device id and signature are checked before the store is touched, the
    /// player is found or made next, and the session comes last because it needs the player id.
    /// </summary>
    private async Task<JsonHttpResult<Envelope<LoginResponse>>> Login(HttpContext ctx, string device)
    {
        // The path's own escapes are undone here: routing leaves an escaped '/' escaped, so the route's value is not used.
        _ = device;
        var deviceId = DeviceFromRawTarget(ctx);
        // The length is counted after unescaping, so "%2F" is one character of the 200.
        if (deviceId is null || deviceId.Length is 0 or > 200 || deviceId.Any(char.IsControl))
            return Refuse<LoginResponse>(ctx, 400, CodeBadRequest, "bad device id", null);
        var (body, refused) = await ReadBody<WebLogin, LoginResponse>(ctx, WireJson.Wire.WebLogin, _o.MaxBodyBytes);
        if (body is null) return refused!;
        // The signed text is the device id alone; the reports sign a text that starts with
        // SignPrefix.
        if (!SignatureMatches(body.sign, deviceId))
            return Refuse<LoginResponse>(ctx, 200, CodeBadSignature, "bad signature", null);
        int id;
        bool isNew;
        try
        {
            var address = ServerApp.AddressOf(ctx);
            // With a local count the store can ask for the allowance through the callback,
            // synchronously, so one LoginAsync call settles both cases.
            if (!_limits.shared)
                (id, isNew) = await _store.LoginAsync(DeviceKey(deviceId), Now, NewPlayerId, () => _limits.TryNewPlayer(address), ctx.RequestAborted);
            else
            {
                // The shared count cannot be asked inside the store's write: a returning player passes without it, a
                // new one is counted first and then made.
                try
                {
                    (id, isNew) = await _store.LoginAsync(DeviceKey(deviceId), Now, NewPlayerId, () => false, ctx.RequestAborted);
                }
                catch (NewPlayerRefusedException)
                {
                    // The rethrow leaves the inner try and lands in the outer catch below, so a
                    // spent shared allowance gives the same 429 as a spent local one.
                    if (!await _limits.TryNewPlayerSharedAsync(address)) throw;
                    (id, isNew) = await _store.LoginAsync(DeviceKey(deviceId), Now, NewPlayerId, () => true, ctx.RequestAborted);
                }
            }
        }
        catch (NewPlayerRefusedException e)
        {
            // The exception's message is sent to the client as well as logged, so it must stay fit
            // for both.
            return Refuse<LoginResponse>(ctx, 429, CodeTooMany, e.Message, null);
        }
        // The answer carries the only readable copy of the token; Sessions gives the store a
        // digest.
        var token = await _sessions.StartAsync(id, ctx.RequestAborted);
        return Answer(200, new Envelope<LoginResponse> { c = CodeOk, m = "ok", d = new LoginResponse { userId = id, ifNew = isNew, country = "", token = token } });
    }

    private async Task<JsonHttpResult<Envelope<TaskAbout>>> GetTasks(HttpContext ctx, int id)
    {
        // Only the exact value "zh" selects the Chinese names; "ZH" or "zh-CN" gets the default,
        // as does a task with no Chinese name.
        bool zh = string.Equals(ctx.Request.Query["lang"], "zh", StringComparison.Ordinal);
        var periods = PeriodKeys.At(_clock.GetUtcNow());
        var state = await LoadTaskState(id, periods.day, ctx.RequestAborted);
        // Zero means the day's tasks were not handed out yet. The time is saved at once because
        // TaskReport limits progress by the minutes since then; later reads that day find it set
        // and write nothing.
        if (state.handedOut == 0)
        {
            state.handedOut = Now;
            await _store.SaveTasksAsync(id, periods.day, JsonSerializer.Serialize(state, WireJson.Wire.TaskState), ctx.RequestAborted);
        }
        var about = new TaskAbout();
        // The lists follow the task table and the state only fills in progress, so a task without
        // stored progress shows 0 and stored ids that left the table are not shown.
        foreach (var t in _tasks.tasks)
        {
            about.taskList.Add(new TaskInfo
            {
                taskId = t.taskId,
                taskType = t.taskType,
                taskName = zh && !string.IsNullOrEmpty(t.taskNameZh) ? t.taskNameZh : t.taskName,
                coinNum = t.coinNum,
                active = t.active,
                targetNum = t.targetNum,
                currentNum = state.progress.GetValueOrDefault(t.taskId),
                isReward = state.rewarded.Contains(t.taskId),
            });
        }
        foreach (var c in _tasks.treasures)
        {
            about.treasureList.Add(new TreasureInfo
            {
                treasureId = c.treasureId,
                recordId = 1,
                ifGet = state.opened.Contains(c.treasureId),
                rewardType = c.rewardType,
                rewardNum = c.rewardNum,
                rewardId = c.rewardId,
            });
        }
        return Answer(200, new Envelope<TaskAbout> { c = CodeOk, m = "ok", d = about });
    }

    private async Task<JsonHttpResult<Envelope<BattleTicket>>> StartBattle(HttpContext ctx, int id)
    {
        // The body only has to parse; none of its fields are used.
        var (body, refused) = await ReadBody<BattleStart, BattleTicket>(ctx, WireJson.Wire.BattleStart, _o.MaxBodyBytes);
        if (body is null) return refused!;
        var ticket = Sessions.NewSecret();
        // The store gets the ticket's digest and its issue time, which BattleReport later holds
        // against the claimed battle length.
        await _sessionStore.IssueTicketAsync(id, Sessions.Digest(ticket), Now, ctx.RequestAborted);
        return Answer(200, new Envelope<BattleTicket> { c = CodeOk, m = "ok", d = new BattleTicket { ticket = ticket } });
    }

    private async Task<JsonHttpResult<Envelope<bool>>> ProfileReport(HttpContext ctx, int id)
    {
        var (body, refused) = await ReadBody<CommitGameInfo, bool>(ctx, WireJson.Wire.CommitGameInfo, _o.MaxBodyBytes);
        if (body is null) return refused!;
        // For player 7 with 120 coins, 30 experience and level 2 the signed text is the prefix
        // followed by "7_120_30_2"; the order of the numbers is part of the contract with the
        // game.
        if (!SignatureMatches(body.sign, _o.SignPrefix + Join(id, body.coinNum, body.expNum, body.level)))
            return Refuse<bool>(ctx, 200, CodeBadSignature, "bad signature", id);
        var why = ReportRules.CheckProfile(body, _o);
        if (why is not null) return Refuse<bool>(ctx, 200, CodeImplausible, why, id);
        // The level a player can have is the one the experience of their taken battles reaches (a video may double it).
        long earned = await _store.ReadEarnedExpAsync(id, ctx.RequestAborted);
        // Capping the product at half of long's range keeps the cast back to long from
        // overflowing. With 1000 earned and a RewardFactor of 2, the cap is the level that 2000
        // experience reaches.
        int cap = _levels.LevelFor((long)Math.Min(long.MaxValue / 2, earned * _o.RewardFactor), _o.MaxPlayerLevel);
        // A level above the cap does not refuse the report: it is lowered and logged, and the rest
        // of the profile is still saved.
        int level = Math.Min(body.level, cap);
        if (level < body.level)
            _refusals.LogWarning("profile report from player {Player}: level {Claimed} kept at {Level}, what its taken battles earned", id, body.level, level);
        var name = PlayerNames.Clean(body.username, _o.MaxNameLength);
        // The last entry of the list is taken as the weapon; a null or empty list passes null on
        // to the store.
        int? weapon = body.weaponList is { Length: > 0 } w ? w[^1] : null;
        var rows = await _store.SaveProfileAsync(id, new ProfileUpdate(body.coinNum, body.expNum, level, name, weapon),
            PeriodKeys.At(_clock.GetUtcNow()), Now, ctx.RequestAborted);
        // Runs after the save because it needs the rows the save returned.
        await _boards.ChangedAsync(id, rows);
        return Accepted();
    }

    private async Task<JsonHttpResult<Envelope<bool>>> BattleReport(HttpContext ctx, int id)
    {
        // A report may carry its replay (base64), so it may be that much larger than the rest.
        var (body, refused) = await ReadBody<CommitBattleInfo, bool>(ctx, WireJson.Wire.CommitBattleInfo, _o.MaxBodyBytes + (_o.MaxReplayBytes + 2) / 3 * 4);
        if (body is null) return refused!;
        if (!SignatureMatches(body.sign, _o.SignPrefix + Join(id, body.rewardCoin, body.gameKills)))
            return Refuse<bool>(ctx, 200, CodeBadSignature, "bad signature", id);
        var why = ReportRules.CheckBattle(body, _o);
        if (why is not null) return Refuse<bool>(ctx, 200, CodeImplausible, why, id);
        // Tickets from NewSecret are 43 characters long, so 128 leaves ample room while keeping
        // huge strings away from the digest.
        if (string.IsNullOrEmpty(body.ticket) || body.ticket.Length > 128)
            return Refuse<bool>(ctx, 200, CodeClock, "no battle ticket", id);
        // Battles that count only once verified need their replay; it is checked before the ticket is spent.
        byte[]? replay = null;
        Verify.ReplayHead? head = null;
        if (_o.VerifiedBattlesOnly())
        {
            if (string.IsNullOrEmpty(body.replay))
                return Refuse<bool>(ctx, 200, CodeImplausible, "no replay: this server ranks verified battles only", id);
            replay = new byte[_o.MaxReplayBytes];
            // Decoding fails both on text that is not base64 and on more bytes than the buffer
            // holds; the text's length picks which reason is given.
            if (!Convert.TryFromBase64String(body.replay, replay, out int length))
                return Refuse<bool>(ctx, 200, CodeImplausible, body.replay.Length > (_o.MaxReplayBytes + 2) / 3 * 4 ? "replay too large" : "replay is not base64", id);
            // Cuts the buffer to the decoded bytes, or the unused zeros at its end would be read
            // and stored as part of the replay.
            replay = replay[..length];
            head = Verify.ReplayHead.Read(replay, out var bad);
            if (head is null) return Refuse<bool>(ctx, 200, CodeImplausible, bad!, id);
            // The head's kills must equal the signed count, which ties the replay to this report
            // before its ticket is spent.
            if (head.kills != body.gameKills)
                return Refuse<bool>(ctx, 200, CodeImplausible, $"the replay records {head.kills} kills, the report {body.gameKills}", id);
        }
        // One clock reading serves the ticket window, the ranking periods and the stored time, so
        // they cannot fall on different sides of a period's end.
        var now = _clock.GetUtcNow();
        // Example for the bound below: a 300 second battle with 10 seconds of slack needs a ticket
        // issued at least 290 seconds ago. Slack larger than the battle puts the bound in the
        // future, where it limits nothing.
        long nowMs = now.ToUnixTimeMilliseconds();
        // The battle cannot have lasted longer than the time since its ticket, give or take the slack.
        long latestIssue = _o.TrustClientClock ? long.MaxValue : nowMs - (long)Math.Ceiling((body.gameTime - _o.ClockSlackSeconds) * 1000);
        // The oldest issue time allowed is the longest battle plus one hour: with MaxBattleSeconds
        // at 1800, a ticket may be up to 5400 seconds old.
        long earliestIssue = nowMs - (long)((_o.MaxBattleSeconds + 3600) * 1000);
        var battle = new BattleRecord(body.gameTime, body.gameKills, body.level, body.rewardCoin, body.rewardExp);
        // A battle that counts at once: its ticket spent and its rows written in one go.
        var (spend, rows) = replay is null
            ? await _store.SpendAndAddBattleAsync(id, Sessions.Digest(body.ticket), earliestIssue, latestIssue, battle, PeriodKeys.At(now), nowMs, ctx.RequestAborted)
            : (await _sessionStore.SpendTicketAsync(id, Sessions.Digest(body.ticket), earliestIssue, latestIssue, ctx.RequestAborted), null);
        // Both failed outcomes return here, before a pending battle is added or the boards are
        // told.
        if (spend == TicketSpend.TooEarly)
            return Refuse<bool>(ctx, 200, CodeClock, "more battle time than has passed since the ticket", id);
        if (spend == TicketSpend.Unknown)
            return Refuse<bool>(ctx, 200, CodeClock, "battle ticket unknown or already used", id);
        // The replay is set only when verified battles alone count. On this path the ticket is
        // already spent but the battle's rows are not written, which is why rows is null.
        if (replay is not null)
        {
            // Another game version's replay waits for a verifier of that version; it says so meanwhile.
            var sim = _simulation?.build;
            // An empty reason means the battle waits for nothing but its turn; it is also what a
            // server without a simulation stores, since it cannot compare builds.
            var reason = sim is not null && sim != head!.build ? $"made by Quorvel Battle {head.build}; this server's verifiers re-run {sim}" : "";
            long battleId = await _verify.AddPendingBattleAsync(id, battle, head!.build, replay, reason, nowMs, ctx.RequestAborted);
            if (reason.Length > 0) _refusals.LogWarning("battle {Battle} of player {Player} stays pending: {Reason}", battleId, id, reason);
            // Woken only after the battle is stored, so there is something for it to find.
            _verifier?.Wake();
            // Still a success with d true, since the report was taken; only the message tells the
            // game that the battle does not count yet.
            return Answer(200, new Envelope<bool> { c = CodeOk, m = "pending", d = true });
        }
        // Reached only when replay is null, where rows came from the combined write, so the
        // null-forgiving mark holds.
        await _boards.ChangedAsync(id, rows!);
        return Accepted();
    }

    /// <summary>
    /// Bad or excessive records do not fail the report: they are skipped or cut, counted for the
    /// log, and the rest is saved. Reports repeat old records, so taking the same one twice must
    /// change nothing.
    /// </summary>
    private async Task<JsonHttpResult<Envelope<bool>>> TaskReport(HttpContext ctx, int id)
    {
        var (body, refused) = await ReadBody<CommitTaskAbout, bool>(ctx, WireJson.Wire.CommitTaskAbout, TaskReportBodyBytes);
        if (body is null) return refused!;
        if ((body.taskList?.Count ?? 0) > MaxTaskRecords)
            return Refuse<bool>(ctx, 200, CodeImplausible, "too many task records", id);
        var day = PeriodKeys.At(_clock.GetUtcNow()).day;
        var state = await LoadTaskState(id, day, ctx.RequestAborted);
        long now = Now;
        // Progress counts from when the day's tasks were handed out; a report before that starts the day's clock.
        if (state.handedOut == 0) state.handedOut = now;
        // Clamped at zero in case the clock was set back after the tasks were handed out.
        double minutes = Math.Max(0, now - state.handedOut) / 60_000.0;
        int ignored = 0, cut = 0;
        foreach (var r in body.taskList ?? new List<CommitTaskInfo>())
        {
            var def = r is null ? null : _tasks.tasks.Find(t => t.taskId == r.taskId);
            // A null record gives a null def and stops at the first test, so r is not null
            // afterwards. NaN has to go here because Math.Min and Math.Max pass it on, and it
            // would then stick in the stored progress.
            if (def is null || !float.IsFinite(r!.currentNum) || r.currentNum < 0) { ignored++; continue; }
            // A claim beyond the target is lowered without being logged as cut.
            float claimed = Math.Min(r.currentNum, def.targetNum);
            // A quarter minute's slack on top: the game's clock and ours are not the same clock.
            double allowed = def.maxPerMinute * (minutes + 0.25);
            // A maxPerMinute of zero or less means no pace limit. At 10 a minute, 3 minutes after
            // handing out, 10 * 3.25 = 32.5 is allowed, so a claim of 40 is kept as 32.5.
            if (def.maxPerMinute > 0 && !_o.TrustClientClock && claimed > allowed)
            {
                claimed = (float)allowed;
                cut++;
            }
            // Progress only rises within a day; an older or repeated report cannot lower it.
            float progress = Math.Max(state.progress.GetValueOrDefault(def.taskId), claimed);
            state.progress[def.taskId] = progress;
            if (r.isReward && !state.rewarded.Contains(def.taskId))
            {
                // The reward is judged by the progress kept here, after any cut, not by the number
                // the game claimed.
                if (progress >= def.targetNum) state.rewarded.Add(def.taskId);
                else ignored++;
            }
        }
        var chest = body.treasureInfo;
        // Checked after the tasks, so rewards accepted from this same report count towards the
        // chest. One already opened is passed over without being logged.
        if (chest is { ifGet: true } && !state.opened.Contains(chest.treasureId))
        {
            int total = _tasks.tasks.Sum(t => t.active);
            int earned = _tasks.tasks.Where(t => state.rewarded.Contains(t.taskId)).Sum(t => t.active);
            // Chest n needs n fifths of all active points: with a total of 100, chest 3 needs 3 *
            // (100 / 5) = 60. The division is whole, so a total of 104 asks for 60 too.
            if (_tasks.treasures.Exists(t => t.treasureId == chest.treasureId) && earned >= chest.treasureId * (total / 5))
                state.opened.Add(chest.treasureId);
            else ignored++;
        }
        if (ignored > 0) _refusals.LogWarning("task report from player {Player}: {Count} records not taken (unknown, unfinished or not earned)", id, ignored);
        if (cut > 0) _refusals.LogWarning("task report from player {Player}: {Count} records cut to what the time since the day's tasks allows", id, cut);
        // Saved even when no record was taken, because handedOut may have been set above.
        await _store.SaveTasksAsync(id, day, JsonSerializer.Serialize(state, WireJson.Wire.TaskState), ctx.RequestAborted);
        return Accepted();
    }

    private async Task<JsonHttpResult<Envelope<RankInfo>>> Rank(HttpContext ctx, int id)
    {
        // NumberStyles.None accepts digits alone, so a sign, a space or a missing value is refused
        // just like a number out of range.
        if (!int.TryParse(ctx.Request.Query["rankType"], NumberStyles.None, CultureInfo.InvariantCulture, out var rankType) || rankType is < 1 or > 4
            || !int.TryParse(ctx.Request.Query["timeType"], NumberStyles.None, CultureInfo.InvariantCulture, out var timeType) || timeType is < 1 or > 3)
            return Refuse<RankInfo>(ctx, 400, CodeBadRequest, "rankType must be 1 to 4 and timeType 1 to 3", id);
        var periods = PeriodKeys.At(_clock.GetUtcNow());
        // The list size from the options is held between 1 and 200, whatever is configured.
        var page = await _boards.ReadAsync(new RankQuery(rankType, timeType, periods.StartOf(timeType), id, Math.Clamp(_o.RankListSize, 1, 200)), ctx.RequestAborted);
        var info = new RankInfo();
        int index = 0;
        // The rank is the row's position counted from 1, so the page must arrive in rank order.
        foreach (var row in page.rows)
            info.rankList.Add(Row(++index, row.name, row.weapon, row.value));
        // An ownIndex of zero or less means the player has no place on this board; the row then
        // carries just the name.
        info.userRank = page.ownIndex > 0
            ? Row(page.ownIndex, page.ownName, page.ownWeapon, page.ownValue)
            : new UserRankInfo { username = NameOrDefault(page.ownName) };
        if (_o.VerifiedBattlesOnly()) info.userRank.pending = await _verify.CountPendingAsync(id, ctx.RequestAborted);
        return Answer(200, new Envelope<RankInfo> { c = CodeOk, m = "ok", d = info });
    }

    /// <summary>
    /// A weapon of zero or less becomes an empty name. Math.Round sends exact halves to the even
    /// digit, so 0.125 is shown as 0.12.
    /// </summary>
    private static UserRankInfo Row(int index, string name, int weapon, double value) => new()
    {
        index = index,
        username = NameOrDefault(name),
        curWeaponName = weapon > 0 ? weapon.ToString(CultureInfo.InvariantCulture) : "",
        online = 1,
        value = Math.Round(value, 2),
    };

    // Every player gets a name of their own at first login; this is only for a row that somehow has none.
    private static string NameOrDefault(string name) => string.IsNullOrEmpty(name) ? "Player" : name;

    /// <summary>
    /// Nothing stored, text that does not parse and a JSON null all give a new state, so a damaged
    /// record restarts that day instead of failing the request.
    /// </summary>
    private async Task<TaskState> LoadTaskState(int id, long day, CancellationToken ct)
    {
        var text = await _store.LoadTasksAsync(id, day, ct);
        if (string.IsNullOrEmpty(text)) return new TaskState();
        try { return JsonSerializer.Deserialize(text, WireJson.Wire.TaskState) ?? new TaskState(); }
        catch (JsonException) { return new TaskState(); }
    }

    /// <summary>The body as its record; on a body too large or not the record, the refusal to answer with instead.</summary>
    private async Task<(TBody? body, JsonHttpResult<Envelope<TAnswer>>? refusal)> ReadBody<TBody, TAnswer>(HttpContext ctx, JsonTypeInfo<TBody> type, int maxBytes)
        where TBody : class
    {
        // The limit must be set before the first read of the body; going over it then surfaces as
        // the 413 exception caught below.
        ServerApp.LimitBody(ctx, maxBytes);
        try
        {
            var value = await JsonSerializer.DeserializeAsync(ctx.Request.Body, type, ctx.RequestAborted);
            // A body that is the JSON literal null parses without an exception but yields no
            // record, so it falls through to the 400 at the end.
            if (value is not null) return (value, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Refuse<TAnswer>(ctx, 413, CodeTooLarge, "body too large", null));
        }
        catch (JsonException) { }
        return (null, Refuse<TAnswer>(ctx, 400, CodeBadRequest, "body is not the expected record", null));
    }

    /// <summary>
    /// The reason is both logged and sent to the client as m, so no secret may go into it. d keeps
    /// its default: false for the boolean reports, null for the record answers.
    /// </summary>
    private JsonHttpResult<Envelope<T>> Refuse<T>(HttpContext ctx, int status, int code, string reason, int? player)
    {
        _refusals.LogWarning("refused {Route} from player {Player}: {Reason}", ServerApp.RouteOf(ctx), player?.ToString(CultureInfo.InvariantCulture) ?? "-", reason);
        return Answer(status, new Envelope<T> { c = code, m = reason });
    }

    private static JsonHttpResult<Envelope<bool>> Accepted() => Answer(200, new Envelope<bool> { c = CodeOk, m = "ok", d = true });

    /// <summary>
    /// The serializer metadata is looked up by type, so a new answer type needs its Envelope
    /// registered in WireJson.Wire before a handler can return it.
    /// </summary>
    private static JsonHttpResult<Envelope<T>> Answer<T>(int status, Envelope<T> value)
        => TypedResults.Json(value, (JsonTypeInfo<Envelope<T>>)WireJson.Wire.GetTypeInfo(typeof(Envelope<T>))!, Json, status);

    private static string? DeviceFromRawTarget(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        // The query is cut off before splitting, so a slash inside it does not change the number
        // of parts.
        int q = raw.IndexOf('?');
        var path = q >= 0 ? raw[..q] : raw;
        var parts = path.Split('/');
        // "", "game", "v1", "user", DEVICE, "login"
        if (parts.Length != 6) return null;
        // Unescaped only after the split: "a%2Fb" stays one part and becomes "a/b", where
        // unescaping first would have made two.
        try { return Uri.UnescapeDataString(parts[4]); }
        catch (UriFormatException) { return null; }
    }

    /// <summary>The device id is the only thing that names a player at login, so the store keeps a digest of it, not the id.</summary>
    internal static string DeviceKey(string device) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(device)));

    internal static bool SignatureMatches(string? sign, string signedText)
    {
        // Only 32 lowercase hex digits can match, the text form of an MD5 digest; uppercase digits
        // of the same value fail.
        if (sign is null || sign.Length != 32) return false;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedText))));
        // The comparison takes the same time wherever the first difference lies, so timing does
        // not tell how much of a signature was right.
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign));
    }

    // Random, not counted: ids are not guessable in order, and none collides with the offline default id 1.
    private static int NewPlayerId() => RandomNumberGenerator.GetInt32(1_000_000, int.MaxValue);

    /// <summary>
    /// The invariant culture keeps the signed text the same whatever the server's locale, including
    /// the minus sign.
    /// </summary>
    private static string Join(params int[] numbers)
        => string.Join("_", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>Endpoint metadata: whether a refusal carries "d":false (reports) rather than "d":null.</summary>
public sealed record BooleanRefusal(bool boolean)
{
    /// <summary>
    /// Shared instances for Map to attach to routes; they hold no state that could change.
    /// </summary>
    public static readonly BooleanRefusal Yes = new(true), No = new(false);
}
