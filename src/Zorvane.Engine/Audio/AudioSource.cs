/*
 * Each source holds one main sound and a list of overlapping one-shots, both created by the
 * backend's audio device. Starting either kind enters the source in a static list shared by all
 * sources. TickAll walks that list to move playback time forward and to release one-shots that
 * have ended, so a sound's timing depends on those ticks. Enabling, disabling and destroying the
 * component resume, pause and release the main sound.
 */
using Zorvane.Engine.Rendering;

namespace Zorvane.Engine.Audio;

/// <summary>
/// Plays clips through the backend's audio device (silently, but with the same timing, when
/// there is none). Muting keeps the clip running at zero volume.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static readonly List<AudioSource> s_live = [];
    [NotCloned] private IPlayingSound? _playing;
    [NotCloned] private readonly List<IPlayingSound> _oneShots = [];
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public float Pitch { get; set; } = 1f;
    public float ReverbZoneMix { get; set; } = 1f;
    public float SpatialBlend { get; set; }
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0, 1); ApplyVolume(); } }
    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    /// <summary>
    /// False while paused as well as after the end, since the sound reports itself as not playing
    /// in both states.
    /// </summary>
    public bool IsPlaying => _playing is { IsPlaying: true };
    public float Time => _playing?.Time ?? 0;

    private static IAudioDevice Device => GameLoop.Backend.Audio;

    private void ApplyVolume()
    {
        float v = _mute ? 0 : _volume;
        if (_playing is not null) _playing.Volume = v;
        foreach (var s in _oneShots) s.Volume = v;
    }

    public void Play()
    {
        // Runs before the clip check, so calling this without a usable clip still ends the current
        // sound.
        Stop();
        if (Clip is null || Clip.IsDestroyed) return;
        _playing = Device.Play(Clip, _mute ? 0 : _volume, Pitch, Loop);
        Track();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.IsDestroyed) return;
        // The scale multiplies the source volume: 0.5 with a scale of 0.5 starts at 0.25. Looping
        // is off so that the sound ends and TickAll can drop it.
        _oneShots.Add(Device.Play(clip, (_mute ? 0 : _volume) * volumeScale, Pitch, false));
        Track();
    }

    /// <summary>
    /// Plays a clip once at a world point on a new object ("One shot audio") that is destroyed when the
    /// clip has played; gives that source.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f)
    {
        if (clip is null || clip.IsDestroyed) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        // Keeps a later OnEnable from starting the clip again once it has ended.
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Volume = volume;
        source.Play();
        // Pitch is still 1 here, so the clip's length equals its playing time.
        Destroy(go, clip.Length);
        return source;
    }

    public void Stop()
    {
        _playing?.Stop();
        _playing?.Dispose();
        _playing = null;
    }

    public void Pause() => _playing?.Pause();
    public void UnPause() => _playing?.Resume();

    private void Track()
    {
        // A second entry would tick the source twice per frame and run its clips at double speed.
        if (!s_live.Contains(this)) s_live.Add(this);
    }

    [NotCloned] private bool _pausedByDisable;

    protected internal override void OnEnable()
    {
        // Tested first because a paused sound counts as not playing, and the next check would
        // restart it from the beginning.
        if (_pausedByDisable && _playing is not null) { _pausedByDisable = false; _playing.Resume(); return; }
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        if (!IsPlaying) return;
        _pausedByDisable = true;
        Pause();
    }

    protected internal override void OnDestroy()
    {
        Stop();
        foreach (var s in _oneShots) s.Dispose();
        _oneShots.Clear();
        s_live.Remove(this);
    }

    /// <summary>Advances every playing sound; the backend calls it once per frame.</summary>
    internal static void TickAll(IAudioDevice device, float deltaTime)
    {
        // Both loops run backwards so that RemoveAt shifts only entries already visited.
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            var src = s_live[i];
            if (src.IsDestroyed) { src._playing?.Dispose(); s_live.RemoveAt(i); continue; }
            src._playing?.Tick(deltaTime);
            for (int k = src._oneShots.Count - 1; k >= 0; k--)
            {
                var s = src._oneShots[k];
                s.Tick(deltaTime);
                if (!s.IsPlaying) { s.Dispose(); src._oneShots.RemoveAt(k); }
            }
        }
    }
}
