/*
 * Checks clip loading and caching, background music, one-shot effects and the stored on/off
 * settings that govern them. The constructor generates small clips under DataFolder, points the
 * static resource root and settings path there, and only then registers the manager that the tests
 * share through the sound field. Tests move time on by stepping Host, where 60 frames make one
 * second, so playback positions can be checked against clip lengths. Dispose puts the static state
 * back before the base class cleans up.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Host.Frame;
using Zorvane.Host.Tests.ScriptHost;
using Zorvane.Host.Utilities;
using EngineResources = Zorvane.Engine.Assets.Resources;

namespace Zorvane.Host.Tests.Utilities;

public sealed class SoundManagerTests : ScriptHostTestBase
{
    private readonly SoundManager sound;

    public SoundManagerTests()
    {
        Debug.WriteToConsole = false;
        // The path is static, so it is set before any test reads or stores a setting; Dispose
        // clears it.
        StoredSettings.FilePath = Path.Combine(DataFolder, "settings.json");
        var resources = Path.Combine(DataFolder, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "sound"));
        // The lengths matter to the tests: bgm_10 (3 s) must end within 240 frames, which are 4 s,
        // and click (0.25 s) within 20 frames, about 0.33 s. The name bgm_1 is deliberately the
        // start of bgm_10, for the check that switching compares whole names.
        foreach (var (name, seconds) in new[] { ("bgm_1", 2f), ("bgm_10", 3f), ("click", 0.25f) })
            File.WriteAllBytes(Path.Combine(resources, "sound", name + ".wav"), AudioClip.Silence(name, seconds).Data);
        // Four bytes that form no Ogg stream, so the file is found but cannot be decoded.
        File.WriteAllBytes(Path.Combine(resources, "sound", "broken.ogg"), [1, 2, 3, 4]);
        // A valid clip one level above the resource root. With it in place, a null for
        // "../outside" shows that the path is refused, not that the file is absent.
        File.WriteAllBytes(Path.Combine(DataFolder, "outside.wav"), AudioClip.Silence("outside", 1).Data);
        EngineResources.Root = resources;
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        Host.StepFrame();
    }

    public override void Dispose()
    {
        // The root is static and would otherwise still point into this test's folder when the next
        // test starts.
        EngineResources.Root = null!;
        StoredSettings.FilePath = "";
        Debug.WriteToConsole = true;
        base.Dispose();
    }

    /// <summary>
    /// Replaces the generated clips with the ones in the source tree, found by walking up from the
    /// test binaries to the folder that holds Zorvane.slnx. If no parent folder holds it, dir ends
    /// as null and the test fails on the next use.
    /// </summary>
    [Fact]
    public void The_packages_own_clips_load_both_ogg_and_wav()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvane.slnx"))) dir = dir.Parent;
        EngineResources.Root = Path.Combine(dir!.FullName, "src", "Zorvane.Desktop", "Resources");
        var music = sound.LoadAudioClip("sound/bgm_1");
        var click = sound.LoadAudioClip("sound/click");
        Assert.Equal(".ogg", music!.FileType);
        Assert.Equal(4f, music.Length, 1);
        Assert.Equal(".wav", click!.FileType);
        sound.PlayBacksound("sound/bgm_2", true);
        Assert.Equal("bgm_2", sound.Music!.Clip!.Name);
        Host.StepFrames(300); // five seconds: the four-second loop goes on
        Assert.True(sound.Music.IsPlaying);
    }

    /// <summary>
    /// An unset key counts as on and a stored 1 as on, while 0 and also 2 read as off.
    /// </summary>
    [Theory]
    // stored values of the two settings (null = unset) -> music on, effects on
    [InlineData(null, null, true, true)]
    [InlineData(0, null, false, true)]
    [InlineData(null, 0, true, false)]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 0, false, false)]
    public void Music_and_effects_follow_the_stored_settings_across_a_restart(int? music, int? effects, bool musicOn, bool effectsOn)
    {
        if (music is int m) StoredSettings.SetInt("Zorvane_BackSound", m);
        if (effects is int e) StoredSettings.SetInt("Zorvane_SoundEffect", e);
        // Saving and then reloading makes the checks below read values that went through the file,
        // as after a restart.
        StoredSettings.Save();
        StoredSettings.Reload();
        Assert.Equal(musicOn, sound.CanPlayBackSound());
        Assert.Equal(effectsOn, sound.CanPlaySoundEffect());
        // Asking whether music may play must not store the default: with music unset, the key is
        // still missing afterwards.
        Assert.Equal(music is null, !StoredSettings.HasKey("Zorvane_BackSound"));
    }

    [Fact]
    public void Clips_load_once_from_the_built_in_resources_and_missing_or_outside_paths_give_null()
    {
        var clip = sound.LoadAudioClip("sound/bgm_1");
        Assert.NotNull(clip);
        Assert.Equal("bgm_1", clip!.Name);
        Assert.Equal(2f, clip.Length, 2);
        Assert.Same(clip, sound.LoadAudioClip("sound/bgm_1"));
        Assert.Same(clip, sound.Get("sound/bgm_1"));
        // In order: a missing file, a file outside the root, an absolute path, an empty path and a
        // file that cannot be decoded. Get is asked after each load to show that a failed load
        // leaves no clip in the cache.
        foreach (var bad in new[] { "sound/none", "../outside", "/etc/passwd", "", "sound/broken" })
        {
            Assert.Null(sound.LoadAudioClip(bad));
            Assert.Null(sound.Get(bad));
        }
        Assert.Contains(Lines(LogType.Warning), l => l.Contains("sound/broken"));
        var other = AudioClip.Silence("x", 0.1f);
        sound.Add("sound/bgm_1", other);
        Assert.Same(clip, sound.Get("sound/bgm_1")); // a cached clip is never replaced
        // Adding null is accepted without an exception, and the key still gives null.
        sound.Add("k", null);
        Assert.Null(sound.Get("k"));
    }

    [Fact]
    public void Background_music_keeps_the_same_clip_playing_switches_on_another_name_and_stops_on_request()
    {
        var player = sound.Music!;
        Assert.Same(sound.GameObject.GetComponent<AudioSource>(), player);
        sound.PlayBacksound("sound/bgm_1", true);
        Assert.True(player.IsPlaying);
        Assert.True(player.Loop);
        Host.StepFrames(30);
        // Thirty frames are half a second, hence the bound of 0.4 below.
        float t = player.Time;
        Assert.True(t > 0.4f);
        sound.PlayBacksound("sound/bgm_1", true); // same clip: not restarted
        Host.StepFrame();
        // A restart would have put the position back near zero, below t, which is about 0.5.
        Assert.True(player.Time > t);

        // "bgm_1" playing does not count as "bgm_10".
        sound.PlayBacksound("sound/bgm_10", true);
        Assert.Equal("bgm_10", player.Clip!.Name);
        // The new clip begins at its start and does not take over the half second already played
        // of the old one.
        Assert.True(player.Time < 0.05f);
        Host.StepFrames(240); // longer than the clip: it loops
        Assert.True(player.IsPlaying);

        // With false the call stops the player and also clears its clip, so a later request for
        // the same name starts afresh.
        sound.PlayBacksound("sound/bgm_10", false);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Clip);
        sound.PlayBacksound("sound/other", false);
        Assert.Null(player.Clip);
        sound.PlayBacksound("sound/none", true); // no such clip: nothing plays, nothing fails
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// The setting is changed after the manager exists, so the switch has to be honoured at the
    /// time of the Play call.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Effects_play_once_at_a_point_only_when_switched_on(int setting, bool plays)
    {
        StoredSettings.SetInt("Zorvane_SoundEffect", setting);
        var clip = sound.LoadAudioClip("sound/click");
        sound.Play(clip, new Vector3(1, 2, 3));
        var shot = GameObject.Find("One shot audio");
        Assert.Equal(plays, shot is not null);
        // With effects off no object was made, and the remaining checks have nothing to look at.
        if (shot is null) return;
        Assert.Equal(new Vector3(1, 2, 3), shot.Transform.Position);
        Assert.True(shot.GetComponent<AudioSource>()!.IsPlaying);
        // The click is over after 15 frames, so by frame 20 the object that carried it must have
        // been destroyed.
        Host.StepFrames(20);
        Assert.True(shot.IsDestroyed);
        sound.Play(null, Vector3.Zero);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void The_scripts_music_check_reaches_the_manager_beside_the_bound_class()
    {
        // The script adds its own function to the SoundManager table, fetches the manager through
        // LuaHelper and passes the music switch as the play flag. With the setting at 0 the same
        // call therefore becomes a stop request, which the second half checks.
        Manager.lua!.DoString("""
            SoundManager.BackgroundMusicCheck = function()
              local mgr = LuaHelper.GetSoundManager()
              mgr:PlayBacksound("sound/bgm_1", mgr:CanPlayBackSound())
            end
            """);
        Zorvane.Host.Utilities.Util.CallMethod("SoundManager", "BackgroundMusicCheck");
        Assert.True(sound.Music!.IsPlaying);
        StoredSettings.SetInt("Zorvane_BackSound", 0);
        Zorvane.Host.Utilities.Util.CallMethod("SoundManager", "BackgroundMusicCheck");
        Assert.False(sound.Music.IsPlaying);
    }
}
