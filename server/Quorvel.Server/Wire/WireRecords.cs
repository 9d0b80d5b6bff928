using System.Text.Json.Serialization;

// The records exactly as the game writes and reads them: field names and order are the wire format.
namespace Quorvel.Server.Wire;

public sealed class WebLogin
{
    /// <summary>
    /// The nullable strings stay null when the JSON leaves them out, while a missing platform reads
    /// as 0, the same as a sent 0.
    /// </summary>
    public string? sign { get; set; }
    public string? appVersion { get; set; }
    public string? lang { get; set; }
    public int platform { get; set; }
}

public sealed class LoginResponse
{
    public int userId { get; set; }
    public bool ifNew { get; set; }
    public string country { get; set; } = "";
    /// <summary>The session token every later request carries as "Authorization: Bearer …".</summary>
    public string token { get; set; } = "";
}

/// <summary>The answer to a battle's start: the ticket its report must carry.</summary>
public sealed class BattleTicket
{
    public string ticket { get; set; } = "";
}

/// <summary>The body of a battle's start (nothing is needed yet; an object keeps the door open).</summary>
public sealed class BattleStart
{
}

public sealed class CommitGameInfo
{
    public int coinNum { get; set; }
    public int expNum { get; set; }
    public int level { get; set; }
    /// <summary>
    /// Null means the list was absent or sent as null; an empty array means it was sent with no
    /// entries, so a reader has to handle both.
    /// </summary>
    public int[]? weaponList { get; set; }
    public int[]? characterList { get; set; }
    public string? sign { get; set; }
    /// <summary>Optional: newer games send the player's name with the profile.</summary>
    public string? username { get; set; }
}

public sealed class CommitBattleInfo
{
    public double gameTime { get; set; }
    public int gameKills { get; set; }
    public int level { get; set; }
    public int rewardCoin { get; set; }
    public int rewardExp { get; set; }
    public string? sign { get; set; }
    /// <summary>The ticket handed out when the battle began.</summary>
    public string? ticket { get; set; }
    /// <summary>Optional: the battle's replay file, base64; a server that ranks verified battles only needs it.</summary>
    public string? replay { get; set; }
}

public sealed class CommitTaskInfo
{
    public int taskId { get; set; }
    public int taskType { get; set; }
    public int active { get; set; }
    public int coinNum { get; set; }
    public float currentNum { get; set; }
    public bool isReward { get; set; }
}

public sealed class CommitTreasureInfo
{
    public int treasureId { get; set; }
    public int recordId { get; set; }
    public bool ifGet { get; set; }
}

/// <summary>
/// Both parts are nullable, so one message can report task progress, a chest, both or neither.
/// </summary>
public sealed class CommitTaskAbout
{
    public List<CommitTaskInfo>? taskList { get; set; }
    public CommitTreasureInfo? treasureInfo { get; set; }
}

/// <summary>
/// Joins a TaskDef's fixed fields, without taskNameZh, to the player's own currentNum and isReward.
/// </summary>
public sealed class TaskInfo
{
    public int taskId { get; set; }
    public int taskType { get; set; }
    public string taskName { get; set; } = "";
    public int coinNum { get; set; }
    public int active { get; set; }
    public int targetNum { get; set; }
    public float currentNum { get; set; }
    public bool isReward { get; set; }
}

public sealed class TreasureInfo
{
    public int treasureId { get; set; }
    public int recordId { get; set; }
    public bool ifGet { get; set; }
    public int rewardType { get; set; }
    public int rewardNum { get; set; }
    public int rewardId { get; set; }
}

public sealed class TaskAbout
{
    public List<TaskInfo> taskList { get; set; } = new();
    public List<TreasureInfo> treasureList { get; set; } = new();
}

public sealed class UserRankInfo
{
    public int index { get; set; }
    public string username { get; set; } = "";
    public string imageIcon { get; set; } = "";
    public string curWeaponName { get; set; } = "";
    public int online { get; set; }
    public double value { get; set; }
    /// <summary>On the player's own row: their reported battles still being checked, which count once verified.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? pending { get; set; }
}

public sealed class RankInfo
{
    public List<UserRankInfo> rankList { get; set; } = new();
    /// <summary>
    /// Starts as an object with zeros and empty strings, so an answer that leaves it unset sends
    /// that object, not null.
    /// </summary>
    public UserRankInfo userRank { get; set; } = new();
}

/// <summary>The answer envelope: result code (200 = success), message, payload.</summary>
public sealed class Envelope<T>
{
    /// <summary>
    /// Starts at 0, so a successful answer has to set 200 explicitly.
    /// </summary>
    public int c { get; set; }
    public string m { get; set; } = "";
    /// <summary>
    /// Written even when null, because no ignore condition drops it; with a bool payload an unset
    /// value is false.
    /// </summary>
    public T? d { get; set; }
}

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.Never, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(WebLogin))]
[JsonSerializable(typeof(CommitGameInfo))]
[JsonSerializable(typeof(CommitBattleInfo))]
[JsonSerializable(typeof(CommitTaskAbout))]
[JsonSerializable(typeof(BattleStart))]
[JsonSerializable(typeof(Envelope<LoginResponse>))]
[JsonSerializable(typeof(Envelope<BattleTicket>))]
[JsonSerializable(typeof(Envelope<bool>))]
[JsonSerializable(typeof(Envelope<TaskAbout>))]
[JsonSerializable(typeof(Envelope<RankInfo>))]
[JsonSerializable(typeof(TaskState))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(TaskTable))]
public sealed partial class WireJson : JsonSerializerContext;

/// <summary>A player's progress on one day's tasks, as the store keeps it.</summary>
public sealed class TaskState
{
    public Dictionary<int, float> progress { get; set; } = new();
    public List<int> rewarded { get; set; } = new();
    public List<int> opened { get; set; } = new();
    /// <summary>When the day's tasks were first handed out (or first reported on); progress grows from then.</summary>
    public long handedOut { get; set; }
}

/// <summary>The daily task and chest table (tasks.json).</summary>
public sealed class TaskTable
{
    public List<TaskDef> tasks { get; set; } = new();
    public List<TreasureDef> treasures { get; set; } = new();
}

public sealed class TaskDef
{
    public int taskId { get; set; }
    public int taskType { get; set; }
    public string taskName { get; set; } = "";
    public string? taskNameZh { get; set; }
    public int coinNum { get; set; }
    public int active { get; set; }
    public int targetNum { get; set; }
    /// <summary>The most progress a minute of play can bring; 0: no bound.</summary>
    public double maxPerMinute { get; set; }
}

public sealed class TreasureDef
{
    public int treasureId { get; set; }
    public int rewardType { get; set; }
    public int rewardNum { get; set; }
    public int rewardId { get; set; }
}

public sealed partial class WireJson
{
    /// <summary>Answers keep non-Latin text (Chinese task names and player names) as it is; markup-sensitive characters stay escaped.</summary>
    public static WireJson Wire { get; } = new(new System.Text.Json.JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    });
}
