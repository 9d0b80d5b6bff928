namespace WebAbout;

/// <summary>An opened chest as reported to the server.</summary>
public class CommitTreasureInfo
{
    public int treasureId;
    public int recordId;
    public bool ifGet;
}
