namespace Zorvane.Engine.Audio;

/// <summary>The sound output; <see cref="SilentAudioDevice"/> stands in when there is no hardware.</summary>
public interface IAudioDevice : IDisposable
{
    bool HasSound { get; }
    IPlayingSound Play(AudioClip clip, float volume, float pitch, bool loop);
}

/// <summary>One clip being played.</summary>
public interface IPlayingSound : IDisposable
{
    bool IsPlaying { get; }
    float Time { get; }
    float Volume { set; }
    void Pause();
    void Resume();
    void Stop();
    /// <summary>Advances timing and looping; the device calls it once per frame.</summary>
    void Tick(float deltaTime);
}
