/*
 * Checks SoundManager's static volume and playback calls inside a fresh headless game world for
 * each test. Setting a volume writes it to the preferences, so the tests compare three views of
 * it: SoundManager's own values, the live audio source and the raw stored key. A test that needs
 * values stored before the game starts goes through RestartWith, which swaps the running host for
 * one built on a prepared folder. The sources, library and preferences are shared static state, so
 * the class sits in the "game" collection and runs alone.
 */
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Game.Tests;

[Collection("game")]
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because RestartWith replaces it; Dispose therefore closes whichever host is
    /// current.
    /// </summary>
    private GameTestHost _host = new();
    public void Dispose() => _host.Dispose();

    private static string Prefs(float music, float effects)
    {
        // The invariant culture keeps the decimal point: under a comma culture 0.3 would print as
        // "0,3" and break the JSON.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return "{\"ints\": {}, \"floats\": {\"AudioBackgroundVolumns\": " + music.ToString(inv) + ", \"AudioEffectVolumns\": " + effects.ToString(inv) + "}, \"strings\": {}}";
    }

    private void RestartWith(string prefsJson)
    {
        // The old host goes first, since its disposal resets the engine singletons the new one
        // will use. The file must be in place before the new host is built on that folder, which
        // the new host's own disposal deletes.
        _host.Dispose();
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefsJson);
        _host = new GameTestHost(dataDir: dir);
    }

    [Fact]
    public void Volumes_chosen_in_one_run_hold_in_the_next()
    {
        SoundManager.SetMusicVolume(0.25f);
        SoundManager.SetEffectVolume(0.6f);
        Engine.Prefs.Save();
        // Read before RestartWith, because disposing the host deletes this folder.
        var saved = File.ReadAllText(Path.Combine(_host.dataDir, "prefs.json"));

        RestartWith(saved);
        SoundManager.PlayMusic("BGM");
        Assert.Equal(0.25f, SoundManager.StoredMusicVolume(), 4);
        Assert.Equal(0.6f, SoundManager.StoredEffectVolume(), 4);
        Assert.Equal(0.25f, SoundManager.MusicVolume, 4);
        Assert.Equal(0.25f, SoundManager.musicSource!.volume, 4);
        // The fallback of -1 is outside the volume range, so a missing key fails here instead of
        // passing as a default.
        Assert.Equal(0.25f, Engine.Prefs.GetFloat("AudioBackgroundVolumns", -1f), 4);
    }

    /// <summary>
    /// A stored value outside 0 to 1 reads as full volume: both -0.5 and 2 give 1. A stored 0 is a
    /// valid choice and stays 0, so it must not be taken for "nothing stored".
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2f, 1f, 1f)]
    [InlineData(0f, 0.3f, 0f, 0.3f)]
    public void Stored_volumes_are_read_safely(float storedMusic, float storedEffects, float music, float effects)
    {
        RestartWith(Prefs(storedMusic, storedEffects));
        SoundManager.PlayEffAudio("BtnSound");
        Assert.Equal(music, SoundManager.MusicVolume, 4);
        Assert.Equal(effects, SoundManager.EffectVolume, 4);
    }

    [Fact]
    public void Nothing_stored_means_full_volume_everywhere()
    {
        Assert.Equal(1f, SoundManager.StoredMusicVolume());
        Assert.Equal(1f, SoundManager.StoredEffectVolume());
        SoundManager.PlayMusic("BGM");
        Assert.Equal(1f, SoundManager.musicSource!.volume);
        // Reading the default and playing music must not write the default into the preferences.
        Assert.False(Engine.Prefs.HasKey("AudioBackgroundVolumns"));
    }

    [Fact]
    public void An_effect_plays_at_the_effects_volume_times_its_own_factor()
    {
        SoundManager.SetEffectVolume(0.8f);
        var rec = new SoundManager.AudioData(SoundManager.Find("GetCoin")!.audioSource, 0.5f);
        SoundManager.PlayEffAudio(rec);
        // 0.8 for the effects volume times the record's 0.5 gives 0.4; after the change below, 0.5
        // times 0.5 gives 0.25.
        Assert.Equal(0.4f, SoundManager.effectSource!.volume, 4);
        Assert.True(SoundManager.effectSource.isPlaying);

        // Moving the slider while it plays keeps the factor.
        SoundManager.SetEffectVolume(0.5f);
        Assert.Equal(0.25f, SoundManager.effectSource.volume, 4);
    }

    [Fact]
    public void Two_effects_in_one_frame_leave_only_the_second()
    {
        SoundManager.PlayEffAudio("throw1");
        SoundManager.PlayEffAudio("hit_wall");
        Assert.Equal("hit_wall", SoundManager.effectSource!.clip!.name);
        Assert.True(SoundManager.effectSource.isPlaying);
        _host.Step(120);
        Assert.False(SoundManager.effectSource.isPlaying);
    }

    [Fact]
    public void Background_music_loops_and_a_held_stopped_clip_is_not_restarted_by_play_background()
    {
        SoundManager.PlayBackground("BGM");
        var music = SoundManager.musicSource!;
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.True(music.clip!.stream);
        _host.Step(60 * 45); // longer than the loop
        Assert.True(music.isPlaying);

        SoundManager.StopBackground();
        // The stopped source still holds the BGM clip, and PlayBackground leaves such a clip
        // stopped. PlayMusic is the call that starts it again.
        SoundManager.PlayBackground("BGM");
        Assert.False(music.isPlaying);

        // The states' call plays it again, and switches to the battle music.
        SoundManager.PlayMusic("BGM");
        Assert.True(music.isPlaying);
        SoundManager.PlayMusic("GameMsc");
        Assert.Equal("GameMsc", music.clip.name);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Missing_or_empty_names_log_and_play_nothing()
    {
        int warnings = Log.warningCount;
        SoundManager.PlayEffAudio("no_such_sound");
        SoundManager.PlayEffAudio("");
        // The cast picks the AudioData overload; a bare null would fit the string overload as
        // well.
        SoundManager.PlayEffAudio((SoundManager.AudioData?)null);
        SoundManager.PlayBackground("");
        SoundManager.PlayMusic("nope");
        // Compared with the count at the start, so earlier warnings don't matter: five bad calls,
        // one warning each.
        Assert.Equal(warnings + 5, Log.warningCount);
        Assert.False(SoundManager.effectSource!.isPlaying);
        Assert.False(SoundManager.musicSource!.isPlaying);
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Every_sound_the_game_names_is_in_the_shipped_library()
    {
        foreach (var (name, volume) in SoundManager.DefaultLibrary)
        {
            var rec = SoundManager.Find(name);
            Assert.True(rec is not null, $"no sound '{name}'");
            Assert.InRange(rec!.audioSource!.length, 0.05f, 120f);
            Assert.InRange(volume, 0.05f, 1f);
        }
        Assert.Empty(_host.errors);
    }

    [Fact]
    public void Slider_values_are_kept_between_zero_and_one_and_stored()
    {
        SoundManager.SetMusicVolume(1.7f);
        SoundManager.SetEffectVolume(-3f);
        // NaN fails ordinary range comparisons, so it needs its own check. After -3 has been
        // clamped to 0, NaN must leave a stored 0 as well.
        SoundManager.SetEffectVolume(float.NaN);
        Assert.Equal(1f, Engine.Prefs.GetFloat("AudioBackgroundVolumns", -1f));
        Assert.Equal(0f, Engine.Prefs.GetFloat("AudioEffectVolumns", -1f));
        Assert.Equal(0f, SoundManager.EffectVolume);
    }

    [Fact]
    public void A_scene_manager_with_its_own_library_and_sources_is_used_as_it_is()
    {
        var go = new GameObject("Sound");
        // Kept inactive until both sources and the library are attached, so that activation finds
        // them complete. The order of adding matters: the first source becomes the music source
        // and the second the effects source.
        go.SetActive(false);
        var music = go.AddComponent<Engine.Audio.AudioSource>();
        var eff = go.AddComponent<Engine.Audio.AudioSource>();
        var sm = go.AddComponent<SoundManager>();
        sm.AudioClipArray = new[] { new SoundManager.AudioData(ContentLoader.Load<Engine.Audio.AudioClip>("Audio/BtnSound"), 0.3f) };
        go.SetActive(true);
        SoundManager.PlayEffAudio("BtnSound");
        Assert.Same(eff, SoundManager.effectSource);
        Assert.Same(music, SoundManager.musicSource);
        Assert.Equal(0.3f, eff.volume, 4);
        // The scene's own library replaces the default one and is not merged with it, so BGM is
        // not found.
        Assert.Null(SoundManager.Find("BGM"));
    }
}
