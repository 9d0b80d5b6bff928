using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Quorvel.Server.Rules;
using Quorvel.Server.Storage;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>The game's endpoints. Every refusal is logged with its reason (never with a body or a signature).</summary>
public sealed class GameEndpoints
{
    /// <summary>Task reports repeat every record since the game started, so they may be larger than the rest.</summary>
    public const int TaskReportBodyBytes = 256 * 1024;
    public const int MaxTaskRecords = 5000;
    public const int CodeOk = 200, CodeBadRequest = 400, CodeBadSignature = 403, CodeUnknown = 404, CodeClock = 409,
        CodeTooLarge = 413, CodeImplausible = 422;

    private readonly IGameStore _store;
    private readonly ServerOptions _o;
    private readonly TimeProvider _clock;
    private readonly TaskTable _tasks;
    private readonly ILogger _refusals;
    private readonly RankBoards _boards;
    // Players are never removed, so an id once found stays valid: most requests need not ask the store.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, bool> _knownPlayers = new();
    private const int MaxKnownPlayers = 1_000_000;

    public GameEndpoints(IGameStore store, RankBoards boards, ServerOptions options, TimeProvider clock, TaskTable tasks, ILoggerFactory logs)
    {
        _store = store;
        _boards = boards;
        _o = options;
        _clock = clock;
        _tasks = tasks;
        _refusals = logs.CreateLogger("Quorvel.Server.Refusals");
    }

    public void Map(WebApplication app)
    {
        app.MapGet("/healthz", Health);
        var game = app.MapGroup("/game/v1").RequireRateLimiting(ServerApp.DevicePolicy);
        game.MapPost("/user/{device}/login", Login);
        game.MapGet("/{id:int}/daily/task", GetTasks);
        game.MapPost("/{id:int}/asset/report", ProfileReport);
        game.MapPost("/{id:int}/battle/report", BattleReport);
        game.MapPost("/{id:int}/daily/task/report", TaskReport);
        game.MapGet("/{id:int}/rank", Rank);
    }

    private async Task Health(HttpContext ctx)
    {
        bool ok = await _store.PingAsync(ctx.RequestAborted);
        ctx.Response.StatusCode = ok ? 200 : 503;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync("{\"status\":\"" + (ok ? "ok" : "store unreachable") + "\",\"store\":\"" + _store.Kind + "\"}");
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task Login(HttpContext ctx)
    {
        if (!await CheckApp(ctx)) return;
        // The path's own escapes are undone here: routing leaves an escaped '/' escaped.
        var device = DeviceFromRawTarget(ctx);
        if (device is null || device.Length is 0 or > 200 || device.Any(char.IsControl))
        {
            await Refuse<LoginResponse>(ctx, 400, CodeBadRequest, "bad device id", null);
            return;
        }
        var body = await ReadBody(ctx, WireJson.Wire.WebLogin, _o.MaxBodyBytes);
        if (body is null) return;
        if (!SignatureMatches(body.sign, device))
        {
            await Refuse<LoginResponse>(ctx, 200, CodeBadSignature, "bad signature", null);
            return;
        }
        var (id, isNew) = await _store.LoginAsync(DeviceKey(device), Now, NewPlayerId, ctx.RequestAborted);
        await Answer(ctx, 200, new Envelope<LoginResponse> { c = CodeOk, m = "ok", d = new LoginResponse { userId = id, ifNew = isNew, country = "" } },
            WireJson.Wire.EnvelopeLoginResponse);
    }

    private async Task GetTasks(HttpContext ctx, int id)
    {
        if (!await CheckApp(ctx) || !await CheckPlayer<TaskAbout>(ctx, id)) return;
        bool zh = string.Equals(ctx.Request.Query["lang"], "zh", StringComparison.Ordinal);
        var periods = PeriodKeys.At(_clock.GetUtcNow());
        var state = await LoadTaskState(id, periods.day, ctx.RequestAborted);
        var about = new TaskAbout();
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
        await Answer(ctx, 200, new Envelope<TaskAbout> { c = CodeOk, m = "ok", d = about }, WireJson.Wire.EnvelopeTaskAbout);
    }

    private async Task ProfileReport(HttpContext ctx, int id)
    {
        if (!await CheckApp(ctx) || !await CheckPlayer<bool>(ctx, id)) return;
        var body = await ReadBody(ctx, WireJson.Wire.CommitGameInfo, _o.MaxBodyBytes);
        if (body is null) return;
        if (!SignatureMatches(body.sign, _o.SignPrefix + Join(id, body.coinNum, body.expNum, body.level)))
        {
            await Refuse<bool>(ctx, 200, CodeBadSignature, "bad signature", id);
            return;
        }
        var why = ReportRules.CheckProfile(body, _o);
        if (why is not null)
        {
            await Refuse<bool>(ctx, 200, CodeImplausible, why, id);
            return;
        }
        var name = PlayerNames.Clean(body.username, _o.MaxNameLength);
        int? weapon = body.weaponList is { Length: > 0 } w ? w[^1] : null;
        var rows = await _store.SaveProfileAsync(id, new ProfileUpdate(body.coinNum, body.expNum, body.level, name, weapon),
            PeriodKeys.At(_clock.GetUtcNow()), Now, ctx.RequestAborted);
        await _boards.ChangedAsync(id, rows);
        await Accepted(ctx);
    }

    private async Task BattleReport(HttpContext ctx, int id)
    {
        if (!await CheckApp(ctx) || !await CheckPlayer<bool>(ctx, id)) return;
        var body = await ReadBody(ctx, WireJson.Wire.CommitBattleInfo, _o.MaxBodyBytes);
        if (body is null) return;
        if (!SignatureMatches(body.sign, _o.SignPrefix + Join(id, body.rewardCoin, body.gameKills)))
        {
            await Refuse<bool>(ctx, 200, CodeBadSignature, "bad signature", id);
            return;
        }
        var why = ReportRules.CheckBattle(body, _o);
        if (why is not null)
        {
            await Refuse<bool>(ctx, 200, CodeImplausible, why, id);
            return;
        }
        var now = _clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        long latestMark = _o.TrustClientClock
            ? long.MaxValue
            : nowMs - (long)Math.Ceiling((body.gameTime - _o.ClockSlackSeconds) * 1000);
        var taken = await _store.AddBattleAsync(id, new BattleRecord(body.gameTime, body.gameKills, body.level, body.rewardCoin, body.rewardExp),
            PeriodKeys.At(now), nowMs, latestMark, ctx.RequestAborted);
        if (taken is null)
        {
            await Refuse<bool>(ctx, 200, CodeClock, "more battle time than has passed since the last battle or login", id);
            return;
        }
        await _boards.ChangedAsync(id, taken);
        await Accepted(ctx);
    }

    private async Task TaskReport(HttpContext ctx, int id)
    {
        if (!await CheckApp(ctx) || !await CheckPlayer<bool>(ctx, id)) return;
        var body = await ReadBody(ctx, WireJson.Wire.CommitTaskAbout, TaskReportBodyBytes);
        if (body is null) return;
        if ((body.taskList?.Count ?? 0) > MaxTaskRecords)
        {
            await Refuse<bool>(ctx, 200, CodeImplausible, "too many task records", id);
            return;
        }
        var day = PeriodKeys.At(_clock.GetUtcNow()).day;
        var state = await LoadTaskState(id, day, ctx.RequestAborted);
        int ignored = 0;
        foreach (var r in body.taskList ?? new List<CommitTaskInfo>())
        {
            var def = r is null ? null : _tasks.tasks.Find(t => t.taskId == r.taskId);
            if (def is null || !float.IsFinite(r!.currentNum) || r.currentNum < 0) { ignored++; continue; }
            float progress = Math.Max(state.progress.GetValueOrDefault(def.taskId), Math.Min(r.currentNum, def.targetNum));
            state.progress[def.taskId] = progress;
            if (r.isReward && !state.rewarded.Contains(def.taskId))
            {
                if (progress >= def.targetNum) state.rewarded.Add(def.taskId);
                else ignored++;
            }
        }
        var chest = body.treasureInfo;
        if (chest is { ifGet: true } && !state.opened.Contains(chest.treasureId))
        {
            int total = _tasks.tasks.Sum(t => t.active);
            int earned = _tasks.tasks.Where(t => state.rewarded.Contains(t.taskId)).Sum(t => t.active);
            if (_tasks.treasures.Exists(t => t.treasureId == chest.treasureId) && earned >= chest.treasureId * (total / 5))
                state.opened.Add(chest.treasureId);
            else ignored++;
        }
        if (ignored > 0) _refusals.LogWarning("task report from player {Player}: {Count} records not taken (unknown, unfinished or not earned)", id, ignored);
        await _store.SaveTasksAsync(id, day, JsonSerializer.Serialize(state, WireJson.Wire.TaskState), ctx.RequestAborted);
        await Accepted(ctx);
    }

    private async Task Rank(HttpContext ctx, int id)
    {
        if (!await CheckApp(ctx) || !await CheckPlayer<RankInfo>(ctx, id)) return;
        if (!int.TryParse(ctx.Request.Query["rankType"], NumberStyles.None, CultureInfo.InvariantCulture, out var rankType) || rankType is < 1 or > 4
            || !int.TryParse(ctx.Request.Query["timeType"], NumberStyles.None, CultureInfo.InvariantCulture, out var timeType) || timeType is < 1 or > 3)
        {
            await Refuse<RankInfo>(ctx, 400, CodeBadRequest, "rankType must be 1 to 4 and timeType 1 to 3", id);
            return;
        }
        var periods = PeriodKeys.At(_clock.GetUtcNow());
        var page = await _boards.ReadAsync(new RankQuery(rankType, timeType, periods.StartOf(timeType), id, Math.Clamp(_o.RankListSize, 1, 200)), ctx.RequestAborted);
        var info = new RankInfo();
        int index = 0;
        foreach (var row in page.rows)
            info.rankList.Add(Row(++index, row.playerId, row.name, row.weapon, row.value));
        info.userRank = page.ownIndex > 0
            ? Row(page.ownIndex, id, page.ownName, page.ownWeapon, page.ownValue)
            : new UserRankInfo { username = NameOrDefault(page.ownName, id) };
        await Answer(ctx, 200, new Envelope<RankInfo> { c = CodeOk, m = "ok", d = info }, WireJson.Wire.EnvelopeRankInfo);
    }

    private static UserRankInfo Row(int index, int id, string name, int weapon, double value) => new()
    {
        index = index,
        username = NameOrDefault(name, id),
        curWeaponName = weapon > 0 ? weapon.ToString(CultureInfo.InvariantCulture) : "",
        online = 1,
        value = Math.Round(value, 2),
    };

    private static string NameOrDefault(string name, int id)
        => string.IsNullOrEmpty(name) ? "Player " + (id % 10000).ToString("0000", CultureInfo.InvariantCulture) : name;

    private async Task<TaskState> LoadTaskState(int id, long day, CancellationToken ct)
    {
        var text = await _store.LoadTasksAsync(id, day, ct);
        if (string.IsNullOrEmpty(text)) return new TaskState();
        try { return JsonSerializer.Deserialize(text, WireJson.Wire.TaskState) ?? new TaskState(); }
        catch (JsonException) { return new TaskState(); }
    }

    private async Task<bool> CheckApp(HttpContext ctx)
    {
        if (string.Equals(ctx.Request.Query["cp"], _o.AppId, StringComparison.Ordinal)) return true;
        await Refuse<bool>(ctx, 404, CodeUnknown, "unknown application", null);
        return false;
    }

    private async Task<bool> CheckPlayer<T>(HttpContext ctx, int id)
    {
        if (id > 0 && _knownPlayers.ContainsKey(id)) return true;
        if (id > 0 && await _store.PlayerExistsAsync(id, ctx.RequestAborted))
        {
            if (_knownPlayers.Count < MaxKnownPlayers) _knownPlayers.TryAdd(id, true);
            return true;
        }
        await Refuse<T>(ctx, 404, CodeUnknown, "unknown player", id);
        return false;
    }

    /// <summary>The body as its record; on a body too large or not the record, answers the request itself and returns null.</summary>
    private async Task<T?> ReadBody<T>(HttpContext ctx, JsonTypeInfo<T> type, int maxBytes) where T : class
    {
        ServerApp.LimitBody(ctx, maxBytes);
        try
        {
            var value = await JsonSerializer.DeserializeAsync(ctx.Request.Body, type, ctx.RequestAborted);
            if (value is not null) return value;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse<bool>(ctx, 413, CodeTooLarge, "body too large", null);
            return null;
        }
        catch (JsonException) { }
        await Refuse<bool>(ctx, 400, CodeBadRequest, "body is not the expected record", null);
        return null;
    }

    private Task Refuse<T>(HttpContext ctx, int status, int code, string reason, int? player)
    {
        _refusals.LogWarning("refused {Route} from player {Player}: {Reason}", ServerApp.RouteOf(ctx), player?.ToString(CultureInfo.InvariantCulture) ?? "-", reason);
        if (typeof(T) == typeof(LoginResponse))
            return Answer(ctx, status, new Envelope<LoginResponse> { c = code, m = reason }, WireJson.Wire.EnvelopeLoginResponse);
        if (typeof(T) == typeof(TaskAbout))
            return Answer(ctx, status, new Envelope<TaskAbout> { c = code, m = reason }, WireJson.Wire.EnvelopeTaskAbout);
        if (typeof(T) == typeof(RankInfo))
            return Answer(ctx, status, new Envelope<RankInfo> { c = code, m = reason }, WireJson.Wire.EnvelopeRankInfo);
        return Answer(ctx, status, new Envelope<bool> { c = code, m = reason, d = false }, WireJson.Wire.EnvelopeBoolean);
    }

    private static Task Accepted(HttpContext ctx)
        => Answer(ctx, 200, new Envelope<bool> { c = CodeOk, m = "ok", d = true }, WireJson.Wire.EnvelopeBoolean);

    private static Task Answer<T>(HttpContext ctx, int status, T value, JsonTypeInfo<T> type)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(value, type, "application/json", ctx.RequestAborted);
    }

    private static string? DeviceFromRawTarget(HttpContext ctx)
    {
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int q = raw.IndexOf('?');
        var path = q >= 0 ? raw[..q] : raw;
        var parts = path.Split('/');
        // "", "game", "v1", "user", DEVICE, "login"
        if (parts.Length != 6) return null;
        try { return Uri.UnescapeDataString(parts[4]); }
        catch (UriFormatException) { return null; }
    }

    /// <summary>The device id is the only thing that names a player at login, so the store keeps a digest of it, not the id.</summary>
    internal static string DeviceKey(string device) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(device)));

    internal static bool SignatureMatches(string? sign, string signedText)
    {
        if (sign is null || sign.Length != 32) return false;
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signedText))));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(sign));
    }

    // Random, not counted: ids are not guessable in order, and none collides with the offline default id 1.
    private static int NewPlayerId() => RandomNumberGenerator.GetInt32(1_000_000, int.MaxValue);

    private static string Join(params int[] numbers)
        => string.Join("_", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));
}
