namespace Zorvane.Engine.Audio;

/// <summary>
/// No sound output, but clips still "play" for their length, so code that waits for a clip to
/// end behaves as it does with speakers.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool HasSound => false;

    public IPlayingSound Play(AudioClip clip, float volume, float pitch, bool loop) => new TimedSound(clip.Length, pitch, loop);

    public void Dispose() { }

    /// <summary>Keeps time for a clip without producing sound.</summary>
    internal class TimedSound(float length, float pitch, bool loop) : IPlayingSound
    {
        private bool _paused, _stopped;
        public bool IsPlaying => !_stopped && !_paused;
        public float Time { get; private set; }
        public virtual float Volume { set { } }
        public virtual void Pause() => _paused = true;
        public virtual void Resume() => _paused = false;
        public virtual void Stop() => _stopped = true;
        public virtual void Tick(float deltaTime)
        {
            if (!IsPlaying) return;
            Time += deltaTime * Math.Max(pitch, 0.01f);
            if (Time < length) return;
            if (loop && length > 0) Time %= length;
            else { Time = length; _stopped = true; }
        }
        public virtual void Dispose() => _stopped = true;
    }
}
