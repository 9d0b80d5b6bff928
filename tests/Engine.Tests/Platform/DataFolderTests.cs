namespace Quorvel.Engine.Tests.Platform;

/// <summary>Where the data folder is: the base-directory rules, and a line whenever it is not the usual place.</summary>
public class DataFolderTests
{
    public static TheoryData<string?, string?, string?, string, string?> Cases => new()
    {
        // XDG_DATA_HOME, HOME, Windows' local app data, the folder, what the note names (null: no note)
        { "/srv/xdg", "/home/ana", null, "/srv/xdg/quorvel-battle", null },
        { null, "/home/ana", null, "/home/ana/.local/share/quorvel-battle", null },
        { "", "/home/ana", null, "/home/ana/.local/share/quorvel-battle", null },
        { "relative/data", "/home/ana", null, "/home/ana/.local/share/quorvel-battle", "XDG_DATA_HOME=relative/data is not an absolute path" },
        { null, null, null, "/tmp/quorvel-battle-ana", "no home folder" },
        { null, "", null, "/tmp/quorvel-battle-ana", "no home folder" },
        { null, ".", null, "/tmp/quorvel-battle-ana", "no home folder" },
        { "rel", null, null, "/tmp/quorvel-battle-ana", "is ignored; there is no home folder" },
        { null, "/home/ana", "/appdata/local", "/appdata/local/quorvel-battle", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFolderFollowsTheRulesAndAnUnusualOneIsSaid(string? xdg, string? home, string? local, string folder, string? said)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("the cases are written with Unix paths");
        var dir = Application.ResolveDataPath(xdg, home, local, "/tmp", "ana", out var note);
        Assert.Equal(folder, dir);
        if (said is null) Assert.Null(note);
        else
        {
            Assert.NotNull(note);
            Assert.Contains(said, note);
            Assert.Contains(folder, note);
        }
    }
}
