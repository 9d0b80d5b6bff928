/*
 * Drives the static Prefs store through damaged, missing and interrupted files, each time in a
 * fresh folder. A table of chosen states, a few scripted sequences and a random property test
 * share one pattern: write the main, backup and temp files, call Prefs.Open, check which values
 * were read and which bytes survive, then save and open again as a restart would. Good builds the
 * valid file text, and s_kinds names the states that the table combines. Prefs holds one store per
 * process, so each Open replaces what the earlier calls worked on, and tests must not overlap.
 */
using System.Text;
using CsCheck;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>
/// Whatever the data folder holds, the store opens, reads the newest good copy of the player's values,
/// keeps the bytes of every file it could not use, and never saves over a good copy it did not load.
/// </summary>
[Collection("engine")]
public class PrefsRecoveryTests
{
    /// <summary>
    /// The random name keeps files set aside by one case out of the counts and searches of another.
    /// The folder exists on return, so callers can write into it before Prefs.Open.
    /// </summary>
    private static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "quorvel-tests", "prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Coins identifies which copy was read, and the non-ASCII name shows that the text encoding
    /// survived. The exact text matters too, since tests compare files with it. Its first 25
    /// characters for Good(30) are {"ints": {"Coins": 30}, " with the coins complete, so a reader
    /// that kept what it had parsed before the cut would wrongly report 30.
    /// </summary>
    private static string Good(int coins) => "{\"ints\": {\"Coins\": " + coins + "}, \"floats\": {\"Vol\": 0.5}, \"strings\": {\"Name\": \"名字\"}}";

    // What a file in the folder may be. null: absent.
    private static readonly Dictionary<string, string?> s_kinds = new()
    {
        ["none"] = null,
        ["good10"] = Good(10),
        ["good20"] = Good(20),
        ["garbage"] = "\u0001\u00ffnot json at all",
        ["empty"] = "",
        ["cut"] = Good(30)[..25],
        ["sectionList"] = "{\"ints\": [1, 2], \"strings\": {}}",
        ["float1e39"] = "{\"floats\": {\"Vol\": 1e39}}",
        ["float1e309"] = "{\"floats\": {\"Vol\": 1e309}}",
        ["nan"] = "{\"floats\": {\"Vol\": NaN}}",
        ["duplicate"] = "{\"ints\": {\"Coins\": 1, \"Coins\": 2}}",
        ["intAsText"] = "{\"ints\": {\"Coins\": \"10\"}}",
        ["intTooBig"] = "{\"ints\": {\"Coins\": 2147483648}}",
        ["notObject"] = "[1, 2, 3]",
        ["unknownSection"] = "{\"bools\": {}}",
        ["folder"] = "<folder>",
        // Valid JSON, but no text: an escaped lone surrogate, in a value and in a key.
        ["loneSurrogate"] = "{\"ints\": {\"Coins\": 5}, \"strings\": {\"Name\": \"\\udc00\"}}",
        ["loneSurrogateKey"] = "{\"ints\": {\"\\ud800x\": 5}}",
        ["fifo"] = "<fifo>",
    };

    /// <summary>
    /// Turns a kind from s_kinds into something on disk. Null leaves the path absent, whereas an
    /// empty string makes a file of zero length; the two marker texts make a folder or a named pipe
    /// instead of being written.
    /// </summary>
    private static void Put(string path, string kind)
    {
        var content = s_kinds[kind];
        if (content is null) return;
        // The file inside gives the folder some content that Contents can find again after the
        // folder has been moved.
        if (content == "<folder>") { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside.txt"), "kept"); return; }
        if (content == "<fifo>") { MakeFifo(path); return; }
        File.WriteAllText(path, content);
    }

    /// <summary>Every byte sequence and folder of the data folder, so a test can tell nothing was thrown away.</summary>
    private static List<string> Contents(string dir)
    {
        // Holds texts without their paths, because recovery may rename a file but must not lose
        // what is in it.
        var all = new List<string>();
        // The search goes into subfolders to reach inside.txt in a folder that was moved aside.
        // Entries for which RegularFile.Kind returns something are skipped: reading a named pipe
        // would block until someone wrote to it.
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            if (RegularFile.Kind(f) is null) all.Add(File.ReadAllText(f));
        return all;
    }

    /// <summary>
    /// Needs the mkfifo command, so a system without it fails here when the process starts. Waiting
    /// for the exit makes sure that the pipe exists before the store is opened.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The first three columns are keys of s_kinds. Since good10 and good20 hold different coins,
    /// the expected number also tells which file was chosen. Saving is refused just in the row with
    /// a folder as the main file; the folders in place of the backup and temp files don't stop it.
    /// </summary>
    public static TheoryData<string, string, string, string, int?, bool> Cases => new()
    {
        // main, backup, temp, what the row shows, coins read (null: empty store), saves work
        { "none", "good10", "none", "main missing, good backup: read the backup (a first save must not replace it)", 10, true },
        { "sectionList", "good10", "none", "a section of the wrong type is a damaged file", 10, true },
        { "float1e39", "good10", "none", "a float beyond float range is refused", 10, true },
        { "float1e309", "good10", "none", "a number beyond double range is refused", 10, true },
        { "nan", "good10", "none", "NaN is refused", 10, true },
        { "duplicate", "good10", "none", "a duplicate key is a damaged file, not a crash", 10, true },
        { "intAsText", "good10", "none", "an int stored as text is a damaged file", 10, true },
        { "intTooBig", "good10", "none", "an int out of range is a damaged file", 10, true },
        { "notObject", "none", "none", "wrong-shaped JSON without backup: empty", null, true },
        { "unknownSection", "good10", "none", "an unknown section is a damaged file", 10, true },
        { "empty", "good10", "none", "an empty main file", 10, true },
        { "garbage", "none", "none", "garbage and no backup: empty", null, true },
        { "cut", "cut", "none", "main and backup cut off: empty, both kept aside", null, true },
        { "good20", "garbage", "none", "a good main file wins over a damaged backup", 20, true },
        { "none", "garbage", "good10", "a finished temp file is the only good copy", 10, true },
        { "none", "none", "cut", "a half-written temp file is ignored", null, true },
        { "good20", "good10", "garbage", "a good main file wins over everything", 20, true },
        { "folder", "good10", "none", "a folder in place of the main file: read the backup, never save over the folder", 10, false },
        { "good20", "folder", "folder", "folders in place of the backup and temp file are moved aside", 20, true },
        { "loneSurrogate", "good10", "none", "a lone surrogate escape is a damaged file: set aside, the backup read", 10, true },
        { "loneSurrogateKey", "good10", "none", "a lone surrogate in a key too", 10, true },
        { "good20", "loneSurrogate", "none", "a good main file wins over a backup holding a lone surrogate", 20, true },
        { "none", "loneSurrogate", "none", "only the backup, and it holds a lone surrogate: set aside, empty", null, true },
        { "fifo", "good10", "none", "a named pipe in place of the main file is set aside without blocking", 10, true },
        { "good20", "fifo", "none", "a named pipe in place of the backup", 20, true },
    };

    /// <summary>
    /// Runs one row through a whole life of the store: open, check the values and the surviving
    /// bytes, save an added key, and open again. A row where saving must fail ends early, after
    /// checking that the failed save changed nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStoreOpensEveryDataFolderAndKeepsEveryGoodCopy(string main, string bak, string tmp, string why, int? coins, bool savesWork)
    {
        var dir = NewDir();
        var file = Path.Combine(dir, Prefs.FileName);
        Put(file, main);
        Put(file + Prefs.BackupSuffix, bak);
        Put(file + Prefs.TempSuffix, tmp);
        // Taken before Open, which may already rename or set aside files.
        var before = Contents(dir);
        // The log counters run on across tests in the process, so only their growth during this
        // Open means anything.
        int errors = Log.errorCount, warnings = Log.warningCount;

        Prefs.Open(dir);

        // A null expectation needs HasKey, since GetInt alone can't tell a missing key from a
        // stored default.
        Assert.True(coins is null ? !Prefs.HasKey("Coins") : Prefs.GetInt("Coins") == coins, why);
        if (coins is not null) Assert.Equal("名字", Prefs.GetString("Name"));
        // Opening throws nothing away: every file's bytes are still somewhere in the folder.
        var afterOpen = Contents(dir);
        foreach (var c in before) Assert.Contains(c, afterOpen);
        // True when the main file is damaged, or when it is missing though a backup or temp file
        // exists. A wholly empty folder is an ordinary first start, and a good main file beside a
        // damaged backup demands no log entry here: good20 with garbage gives false, none with
        // good10 gives true.
        bool somethingWrong = main is not ("none" or "good10" or "good20") || (main == "none" && (bak != "none" || tmp != "none"));
        if (somethingWrong) Assert.True(Log.errorCount + Log.warningCount > errors + warnings, "a recovery is logged: " + why);

        // A key that no prepared file holds, so finding it after the restart proves that this save
        // was the one read.
        Prefs.SetInt("Added", 1);
        Assert.Equal(savesWork, Prefs.Save());
        var afterSave = Contents(dir);
        if (!savesWork)
        {
            foreach (var c in before) Assert.Contains(c, afterSave);
            // The main path must still be a folder: a failed save may not swap it for a file.
            Assert.True(Directory.Exists(file), "what could not be read is not replaced");
            return;
        }
        // The copy that was read is still on disk after the first save (it becomes or stays the backup).
        var loaded = new[] { main, bak, tmp }.FirstOrDefault(k => k == (coins == 20 ? "good20" : "good10"));
        // For the row none, garbage, good10 the search picks the temp file's good10, and that
        // exact text must still be in some file. The save may move the copy it started from but
        // not rewrite it, because the new file could turn out to be unreadable.
        if (coins is not null && loaded is not null) Assert.Contains(s_kinds[loaded]!, afterSave);

        // Opening again drops the values in memory, so the checks below see what reached the disk.
        Prefs.Open(dir);
        Assert.Equal(1, Prefs.GetInt("Added"));
        Assert.True(coins is null ? !Prefs.HasKey("Coins") : Prefs.GetInt("Coins") == coins, why + " (after a save and a restart)");
    }

    /// <summary>
    /// Opens twice without a save between, so the second start has to manage with what the first
    /// recovery left behind.
    /// </summary>
    [Fact]
    public void AStartThatRecoversButCannotSaveLosesNothingForTheNext()
    {
        // A corrupt main file set aside, then the run ends (killed, or the disk full) before any save.
        var dir = NewDir();
        var file = Path.Combine(dir, Prefs.FileName);
        File.WriteAllText(file, "{ broken");
        File.WriteAllText(file + Prefs.BackupSuffix, Good(10));
        Prefs.Open(dir);
        Assert.Equal(10, Prefs.GetInt("Coins"));
        // The broken file was moved away and nothing took its place, so until a save succeeds the
        // backup is the only good copy.
        Assert.False(File.Exists(file));

        Prefs.Open(dir); // second start: the main file is missing, the backup still good
        Assert.Equal(10, Prefs.GetInt("Coins"));
        Prefs.SetInt("Coins", 11);
        Assert.True(Prefs.Save());
        // With no main file to turn into a backup, the first save must leave the old backup as it
        // is, byte for byte.
        Assert.Equal(Good(10), File.ReadAllText(file + Prefs.BackupSuffix));
        // This second save does find a main file, the one holding 11, so it takes the other path
        // through the replacement.
        Prefs.SetInt("Coins", 12);
        Assert.True(Prefs.Save());
        Prefs.Open(dir);
        Assert.Equal(12, Prefs.GetInt("Coins"));
        // Exactly one file set aside: the second start found nothing new to set aside, and the
        // saves did not clean up the first.
        Assert.Single(Directory.GetFiles(dir, Prefs.FileName + Prefs.CorruptInfix + "*"));
    }

    /// <summary>
    /// Both copies are valid here, so their age has to decide, not their order of preference as
    /// main, backup and temp.
    /// </summary>
    [Fact]
    public void OfTwoGoodCopiesTheNewerOneIsRead()
    {
        // A kill between the two renames of a save leaves the new values in the temp file, the old in the backup.
        var dir = NewDir();
        var file = Path.Combine(dir, Prefs.FileName);
        File.WriteAllText(file + Prefs.BackupSuffix, Good(10));
        File.WriteAllText(file + Prefs.TempSuffix, Good(20));
        // Two files written in quick succession can carry nearly the same time. Moving the backup
        // back by a minute makes the temp file clearly the newer one.
        File.SetLastWriteTimeUtc(file + Prefs.BackupSuffix, DateTime.UtcNow.AddMinutes(-1));
        Prefs.Open(dir);
        Assert.Equal(20, Prefs.GetInt("Coins"));
        Assert.Equal(Good(20), File.ReadAllText(file)); // the interrupted save is finished
        Assert.Equal(Good(10), File.ReadAllText(file + Prefs.BackupSuffix));
    }

    /// <summary>
    /// JSON has no number for infinity or NaN, so one such value in the store could make every
    /// later save fail. They have to be dropped when set, while the valid float beside them is
    /// kept.
    /// </summary>
    [Fact]
    public void NonFiniteFloatsAreNeverStoredSoASaveCannotFail()
    {
        var dir = NewDir();
        Prefs.Open(dir);
        Prefs.SetFloat("a", float.PositiveInfinity);
        Prefs.SetFloat("b", float.NaN);
        Prefs.SetFloat("c", 0.25f);
        // A lone surrogate has no valid UTF-8 form, so below only the key is checked, not that the
        // text comes back unchanged.
        Prefs.SetString("odd", "\ud800 lone surrogate, \u0000 nul, \u202e right-to-left");
        Assert.True(Prefs.Save());
        Prefs.Open(dir);
        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
        Assert.Equal(0.25f, Prefs.GetFloat("c"));
        Assert.True(Prefs.HasKey("odd"));
    }

    // ---------------------------------------------------------------- property: arbitrary files

    private sealed record Slot(int kind, byte[] bytes, int coins);

    // kind 0: absent, 1: a good store, 2: arbitrary bytes, 3: a good store cut off, 4: JSON of a wrong shape
    private static readonly string[] s_wrongShapes =
    {
        "null", "42", "\"text\"", "[]", "{\"ints\": 5}", "{\"ints\": {\"a\": 1.5}}", "{\"floats\": {\"a\": true}}",
        "{\"strings\": {\"a\": 1}}", "{\"ints\": {\"a\": null}}", "{\"ints\": {}, \"ints\": {}}", "{\"x\": {}}",
        "{\"floats\": {\"a\": -1e39}}", "{\"ints\": {\"a\": 1e3}}", "{\"strings\": {\"a\": [\"b\"]}}",
    };

    /// <summary>
    /// Draws all four values for every slot, though each kind uses only some of them. The number
    /// cut serves two kinds: it sets the length of a cut-off store and picks the entry of
    /// s_wrongShapes.
    /// </summary>
    private static readonly Gen<Slot> s_slot =
        Gen.Int[0, 4].SelectMany(kind => Gen.Int[0, 1_000_000].SelectMany(coins => Gen.Byte.Array[0, 300].SelectMany(raw => Gen.Int[0, 1000].Select(cut =>
        {
            var good = Encoding.UTF8.GetBytes(Good(coins));
            // Good(5) is 77 bytes long, so a cut of 80 keeps 80 % 77 = 3 bytes; the remainder is
            // below the full length, so at least one byte is missing. With the 14 wrong shapes, a
            // cut of 20 picks index 6, a boolean among the floats. Kinds 2 and 3 can also give an
            // empty file.
            byte[] bytes = kind switch
            {
                1 => good,
                2 => raw,
                3 => good[..Math.Min(cut % good.Length, good.Length - 1)],
                4 => Encoding.UTF8.GetBytes(s_wrongShapes[cut % s_wrongShapes.Length]),
                _ => Array.Empty<byte>(),
            };
            return new Slot(kind, bytes, coins);
        }))));

    /// <summary>
    /// Looks for combinations that the table above doesn't list. The expectations are weaker to
    /// match: a good main file must be read, otherwise one of the good copies, and with no good
    /// copy it is enough that the store opens and saves.
    /// </summary>
    [Fact]
    public void AnyBytesAsMainBackupAndTempOpenWithoutThrowingAndKeepTheGoodCopies()
    {
        Gen.Select(s_slot, s_slot, s_slot).Sample((main, bak, tmp) =>
        {
            var dir = NewDir();
            try
            {
                var file = Path.Combine(dir, Prefs.FileName);
                var slots = new[] { (file, main), (file + Prefs.BackupSuffix, bak), (file + Prefs.TempSuffix, tmp) };
                // Kind 0 has an empty array too, but skipping it leaves the path absent instead of
                // creating an empty file.
                foreach (var (path, s) in slots) if (s.kind != 0) File.WriteAllBytes(path, s.bytes);
                // Arbitrary bytes can happen to be a good store only in theory; a good copy is what kind 1 wrote.
                var goodCoins = slots.Where(x => x.Item2.kind == 1).Select(x => x.Item2.coins).ToList();

                Prefs.Open(dir);

                // A good main file must win even though the backup and temp files were written
                // after it. Between those two either is accepted, as their write times may be too
                // close to tell apart.
                if (main.kind == 1) Assert.Equal(main.coins, Prefs.GetInt("Coins"));
                else if (goodCoins.Count > 0) Assert.Contains(Prefs.GetInt("Coins"), goodCoins);
                // Good copies must survive Open under whatever name they now have, including the
                // ones that were not read. Comparing bytes catches a copy that was parsed and
                // written out again.
                foreach (var (path, s) in slots)
                {
                    if (s.kind != 1) continue;
                    var kept = Directory.GetFiles(dir).Select(File.ReadAllBytes);
                    Assert.Contains(kept, k => k.AsSpan().SequenceEqual(s.bytes));
                }
                Prefs.SetInt("Added", 7);
                Assert.True(Prefs.Save());
                // Coins are never negative in the generated stores, so -1 means that the key is
                // missing. That way the check after the restart also covers a store that opened
                // empty.
                int read = Prefs.GetInt("Coins", -1);
                Prefs.Open(dir);
                Assert.Equal(7, Prefs.GetInt("Added"));
                Assert.Equal(read, Prefs.GetInt("Coins", -1));
            }
            finally { Directory.Delete(dir, true); }
        }, iter: 150, threads: 1); // one store per process: one thread
    }
}
