/*
 * Checks the component that keeps a Text label in step with the current language. Label builds an
 * object with a Text and a LanguageSetListener, a host step gives the listener its first run, and
 * later changes arrive through the LanguageManager event or an explicit Refresh. The two fonts are
 * told apart by reference, which shows when the listener swaps them.
 */
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Localisation;

[Collection("game")]
public sealed class LanguageSetListenerTests : IDisposable
{
    private readonly GameTestHost _host = new();
    private readonly Font _latin = new() { name = "latin" };
    private readonly Font _chinese = new() { name = "chinese" };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Key and font are set before the caller's first host step, so the listener finds them in
    /// place when it first fills the text.
    /// </summary>
    private (Text text, LanguageSetListener listener) Label(string key, bool withChineseFont = true)
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        text.font = _latin;
        var listener = go.AddComponent<LanguageSetListener>();
        listener.key = key;
        if (withChineseFont) listener.font = _chinese;
        return (text, listener);
    }

    [Fact]
    public void ALabelShowsItsKeyInTheStoredLanguageAndFollowsChanges()
    {
        var (text, _) = Label("txtBtnPlay");
        _host.Step();
        Assert.Equal("PLAY", text.text);
        Assert.Same(_latin, text.font);

        LanguageManager._instance.ChangeLanguage(LanguageManager.KEY_CN);
        // No host step comes between the change and this check: the label is updated within the
        // ChangeLanguage call.
        Assert.Equal("开始游戏", text.text);
        Assert.Same(_chinese, text.font);

        LanguageManager._instance.ChangeLanguage(LanguageManager.KEY_EN);
        Assert.Equal("PLAY", text.text);
        Assert.Same(_latin, text.font);
    }

    [Fact]
    public void WithoutAChineseFontTheLabelKeepsItsOwn()
    {
        StoredPrefs.SetString(StoredPrefs.LANGUAGE, LanguageManager.KEY_CN);
        var (text, _) = Label("txtBtnShop", withChineseFont: false);
        _host.Step();
        Assert.Equal("商店", text.text);
        Assert.Same(_latin, text.font);
    }

    [Fact]
    public void AScreenOfLabelsDoesNotReloadTheLanguageForEachLabel()
    {
        var mgr = LanguageManager._instance;
        int broadcasts = 0;
        mgr.OnLanguageChangedEvent += _ => broadcasts++;
        // ToList is needed to create the twenty labels now. Select is lazy, so without it none
        // would exist during the step.
        var labels = Enumerable.Range(0, 20).Select(_ => Label("txtBtnHero").text).ToList();
        _host.Step();
        Assert.Equal(0, broadcasts);
        Assert.All(labels, t => Assert.Equal("Heroes", t.text));
    }

    [Fact]
    public void AMissingKeyClearsTheLabelAndADestroyedLabelStopsListening()
    {
        var (text, listener) = Label("noSuchKey");
        // Old text is put in first, so an empty result proves the listener cleared it.
        text.text = "stale";
        _host.Step();
        Assert.Equal("", text.text);

        var (kept, _) = Label("txtBtnRank");
        _host.Step();
        EngineObject.Destroy(listener.gameObject);
        // This step lets the destruction take effect before the language change is sent out.
        _host.Step();
        LanguageManager._instance.ChangeLanguage(LanguageManager.KEY_CN);
        Assert.Equal("排行榜", kept.text);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void ChangingTheKeyInCodeShowsTheNewText()
    {
        var (text, listener) = Label("txtBtnPlay");
        _host.Step();
        listener.key = "NotCoin";
        // Called by hand, with no host step after the new key is set, so the text comes from
        // Refresh itself.
        listener.Refresh();
        Assert.Equal("Not enough coins", text.text);
    }
}
