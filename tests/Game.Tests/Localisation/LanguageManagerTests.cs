/*
 * Drives the LanguageManager singleton through language changes and key lookups. ChangeLanguage
 * settles on a language it can use, stores that name in StoredPrefs, has its table ready for
 * lookups and then tells the listeners. Each test gets a fresh GameTestHost, and any stored
 * language has to be written before _instance is first touched.
 */
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Localisation;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the
/// manager, the prefs and the log are static.
/// </summary>
[Collection("game")]
public sealed class LanguageManagerTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheManagerStartsInTheStoredLanguage()
    {
        StoredPrefs.SetString(StoredPrefs.LANGUAGE, LanguageManager.KEY_CN);
        var mgr = LanguageManager._instance;
        Assert.Equal("LanguageManager", mgr.gameObject.name);
        Assert.Equal(LanguageManager.KEY_CN, LanguageManager.currentLanguage);
        Assert.Equal("普通", mgr.GetTextByKey("qualityCommon"));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("En")]
    [InlineData("English")]
    public void EmptyOrShortNamesMeanEnglish(string? name)
    {
        var mgr = LanguageManager._instance;
        // Starting from Chinese makes the return to English a visible change instead of the state
        // the test began in.
        mgr.ChangeLanguage(LanguageManager.KEY_CN);
        mgr.ChangeLanguage(name);
        Assert.Equal(LanguageManager.KEY_EN, StoredPrefs.GetString(StoredPrefs.LANGUAGE));
        Assert.Equal("Common", mgr.GetTextByKey("qualityCommon"));
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("../../settings")]
    [InlineData("Eng lish")]
    public void ALanguageWeDoNotShipFallsBackToEnglishForGood(string name)
    {
        var mgr = LanguageManager._instance;
        string? told = null;
        // The listener must hear the language actually in use, "English", and not the name that
        // was asked for.
        mgr.OnLanguageChangedEvent += n => told = n;
        mgr.ChangeLanguage(name);
        Assert.Equal(LanguageManager.KEY_EN, told);
        Assert.Equal(LanguageManager.KEY_EN, StoredPrefs.GetString(StoredPrefs.LANGUAGE));
        Assert.Equal("Common", mgr.GetTextByKey("qualityCommon"));
        Assert.Single(_host.errors);
    }

    [Fact]
    public void AMissingKeyIsNoneAndLoggedOnce()
    {
        var mgr = LanguageManager._instance;
        var warnings = new List<string>();
        // A named local function is used so that the same handler can be removed again; the
        // finally keeps it from staying on the static event when the assert fails.
        Log.lineLogged += Collect;
        try { Assert.Null(mgr.GetTextByKey("noSuchKey")); }
        finally { Log.lineLogged -= Collect; }
        Assert.Single(warnings, w => w.Contains("noSuchKey"));
        // GetTextByKey returns null for an unknown key, while FormatByKey turns that into an empty
        // string.
        Assert.Equal("", mgr.FormatByKey("noSuchKey", 3));

        void Collect(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
    }

    [Fact]
    public void FormatsFillTheDayNumber()
    {
        var mgr = LanguageManager._instance;
        mgr.ChangeLanguage(LanguageManager.KEY_EN);
        Assert.Equal("Day 12", mgr.FormatByKey("keyDay", 12));
        mgr.ChangeLanguage(LanguageManager.KEY_CN);
        Assert.Equal("第12天", mgr.FormatByKey("keyDay", 12));
    }

    [Fact]
    public void TheSameLanguageAgainIsNotParsedAgainButListenersStillHear()
    {
        var mgr = LanguageManager._instance;
        mgr.ChangeLanguage(LanguageManager.KEY_EN);
        // Planted straight in the live table as a marker: it survives as long as the table is kept
        // and is gone once another language is loaded.
        LanguageManager.languageDataDic["probe"] = "still here";
        var heard = new List<string>();
        mgr.OnLanguageChangedEvent += heard.Add;
        mgr.ChangeLanguage(LanguageManager.KEY_EN);
        Assert.Equal("still here", mgr.GetTextByKey("probe"));
        mgr.ChangeLanguage(LanguageManager.KEY_CN);
        Assert.Null(mgr.GetTextByKey("probe"));
        Assert.Equal(new[] { "English", "Chinese" }, heard);
    }

    [Fact]
    public void AListenerOnADestroyedObjectIsSkippedAndAThrowingOneDoesNotStopTheRest()
    {
        var mgr = LanguageManager._instance;
        var gone = new GameObject("gone").AddComponent<Probe>();
        mgr.OnLanguageChangedEvent += gone.OnChanged;
        // Subscribed before the counter, so heard reaching 1 shows that the call went on past the
        // exception.
        mgr.OnLanguageChangedEvent += _ => throw new InvalidOperationException("boom");
        var heard = 0;
        mgr.OnLanguageChangedEvent += _ => heard++;
        // The delegate is still subscribed after this, so it is the manager that has to skip it.
        EngineObject.DestroyImmediate(gone.gameObject);
        mgr.ChangeLanguage(LanguageManager.KEY_CN);
        Assert.Equal(0, gone.calls);
        Assert.Equal(1, heard);
    }

    private sealed class Probe : Behaviour
    {
        public int calls;
        public void OnChanged(string _) => calls++;
    }
}
