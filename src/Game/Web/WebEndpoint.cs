namespace WebAbout;

/// <summary>The server endpoints; a transfer names the one it is for, so fakes and logs can tell them apart.</summary>
public enum WebEndpoint
{
    Other,
    Login,
    GetTaskInfo,
    CommitGameInfo,
    CommitBattle,
    CommitTaskInfo,
    GetRankInfo,
    BattleStart,
}
