using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Audio;
using Zorvane.Host.Config;
using Zorvane.Host.Frame;
using Zorvane.Lua.Binding;

namespace Zorvane.Host.Utilities;

/// <summary>
/// Plays the background music on the manager object's audio source and one-shot effects in the
/// scene. Clips come from the package's built-in resources by path and stay cached. Two stored
/// settings switch music and effects; they are on when unset.
/// </summary>
[LuaClass("SoundManager")]
public class SoundManager : Manager
{
    /// <summary>Stored setting: background music on when 1.</summary>
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";
    /// <summary>Stored setting: sound effects on when 1.</summary>
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

    private AudioSource? m_audio;
    private readonly Dictionary<string, AudioClip> sounds = [];

    /// <summary>The music player (taken on the first frame, or on first use before it).</summary>
    [LuaHide]
    public AudioSource? Music => TakeAudio();

    protected override void Start() => TakeAudio();

    private AudioSource? TakeAudio()
    {
        if (!EngineObject.IsNull(m_audio) || IsDestroyed) return m_audio;
        m_audio = GetComponent<AudioSource>();
        if (m_audio is null)
        {
            // The manager object of a scene built without one gets its music player here.
            m_audio = GameObject.AddComponent<AudioSource>();
            m_audio.PlayOnAwake = false;
        }
        return m_audio;
    }

    /// <summary>Internal cache: stores a clip only when the key has none yet and the clip is not null.</summary>
    [LuaHide]
    public void Add(string key, AudioClip? value)
    {
        if (key is null || value is null || sounds.ContainsKey(key)) return;
        sounds[key] = value;
    }

    [LuaHide]
    public AudioClip? Get(string key) => key is not null && sounds.TryGetValue(key, out var clip) && !clip.IsDestroyed ? clip : null;

    /// <summary>The cached clip of <paramref name="path"/>, loaded from the built-in resources on first use; null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var clip = Get(path);
        if (clip is not null) return clip;
        clip = Zorvane.Engine.Assets.Resources.Load<AudioClip>(path);
        Add(path, clip);
        return clip;
    }

    public bool CanPlayBackSound() => StoredSettings.GetInt(BackSoundKey, 1) == 1;

    public bool CanPlaySoundEffect() => StoredSettings.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// Starts, keeps or stops the background music. The music already playing is kept (not
    /// restarted) when <paramref name="name"/> names its clip; <paramref name="canPlay"/> false stops
    /// it, drops the clip and frees memory.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        var player = TakeAudio();
        if (player is null) return;
        var current = player.Clip;
        bool same = current is not null && !current.IsDestroyed && NamesClip(name, current.Name);
        if (same && canPlay) return;
        if (!same && canPlay)
        {
            player.Loop = true;
            player.Clip = LoadAudioClip(name);
            player.Play();
            return;
        }
        player.Stop();
        player.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>
    /// Whether a requested path names a clip: its last segment, without extension, is the clip's
    /// name. A substring test would take "bgm_1" for a request of "bgm_10".
    /// </summary>
    internal static bool NamesClip(string? requested, string clipName)
    {
        if (string.IsNullOrEmpty(requested) || string.IsNullOrEmpty(clipName)) return false;
        int slash = requested.LastIndexOfAny(['/', '\\']);
        var last = slash >= 0 ? requested[(slash + 1)..] : requested;
        return last == clipName || Path.GetFileNameWithoutExtension(last) == clipName;
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> when sound effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }
}
