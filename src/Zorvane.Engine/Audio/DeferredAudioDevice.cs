namespace Zorvane.Engine.Audio;

/// <summary>
/// Opens the real device the first time sound is asked for (a clip played, or whether there is
/// sound), not when the window opens: probing the sound system costs start-up time the first
/// frames do not need. Falls back to <see cref="SilentAudioDevice"/> when no device opens.
/// </summary>
public sealed class DeferredAudioDevice(Func<IAudioDevice?> open) : IAudioDevice
{
    private IAudioDevice? _device;
    private bool _disposed;

    /// <summary>True once the device has been asked for (opened or found missing).</summary>
    public bool IsOpened => _device != null;

    private IAudioDevice Device
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _device ??= open() ?? new SilentAudioDevice();
        }
    }

    public bool HasSound => Device.HasSound;

    public IPlayingSound Play(AudioClip clip, float volume, float pitch, bool loop) => Device.Play(clip, volume, pitch, loop);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _device?.Dispose();
    }
}
