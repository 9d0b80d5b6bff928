/*
 * Checks the Prefs store as a running game uses it, through a TestHost whose data folder outlives
 * it. Each host stands for one run: values are set in one, and a second host on the same folder
 * must find them. Between the runs the tests damage the main file by hand, to see the next start
 * fall back to the backup, or to an empty store when there is none.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class PrefsTests
{
    /// <summary>
    /// Returns a path without creating the folder, so a test that writes a file before any host
    /// exists has to create it first.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// No Save is called, so the values must be on disk by the time the first host is disposed.
    /// </summary>
    [Fact]
    public void ValuesSurviveARestartAndEachKeyLivesInOneKind()
    {
        var dir = TempDir();
        using (var t = new TestHost(dataDir: dir))
        {
            Prefs.SetInt("A", 3);
            Prefs.SetFloat("B", 0.25f);
            Prefs.SetString("C", "名字");
            // The same key is set as an int and then as text. The later call must remove the int,
            // which is why GetInt("D") gives its default of 0 after the restart.
            Prefs.SetInt("D", 1);
            Prefs.SetString("D", "now text");
        }
        using (var t = new TestHost(dataDir: dir))
        {
            Assert.Equal(3, Prefs.GetInt("A"));
            Assert.Equal(0.25f, Prefs.GetFloat("B"));
            Assert.Equal("名字", Prefs.GetString("C"));
            Assert.Equal(0, Prefs.GetInt("D"));
            Assert.Equal("now text", Prefs.GetString("D"));
            Assert.Equal(9, Prefs.GetInt("missing", 9));
        }
    }

    [Fact]
    public void ACorruptFileIsSetAsideAndTheStoreStartsFromTheBackup()
    {
        var dir = TempDir();
        using (var t = new TestHost(dataDir: dir))
        {
            Prefs.SetInt("Coins", 10);
            Prefs.Save();
            Prefs.SetInt("Coins", 20);
            Prefs.Save(); // the file holding 10 becomes the backup
        }
        // Overwrites the file holding 20. That value is lost for good, so the next start can do no
        // better than the 10 in the backup.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{ this is not json");
        int errorsBefore = Log.errorCount;
        using (var t = new TestHost(dataDir: dir))
        {
            Assert.Equal(10, Prefs.GetInt("Coins"));
            Assert.True(Log.errorCount > errorsBefore);
            Assert.Single(Directory.GetFiles(dir, Prefs.FileName + ".corrupt-*"));
            t.Step(3); // the game goes on
        }
    }

    [Fact]
    public void ACorruptFileWithoutBackupStartsEmpty()
    {
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        // Valid JSON, but a list where the store needs an object, so a parser raising no error
        // isn't enough to accept it.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "[1,2,3]");
        using var t = new TestHost(dataDir: dir);
        Assert.False(Prefs.HasKey("anything"));
        Prefs.SetInt("x", 1);
        Prefs.Save();
        // Looks at the file itself, spacing included, to show that the save replaced the unusable
        // content.
        Assert.Contains("\"x\": 1", File.ReadAllText(Path.Combine(dir, Prefs.FileName)));
    }
}
