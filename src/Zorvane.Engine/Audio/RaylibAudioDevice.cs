using Raylib_cs;

namespace Zorvane.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. <see cref="TryOpen"/> gives null when no device opens,
/// and the caller falls back to <see cref="SilentAudioDevice"/>.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private bool _open;

    private RaylibAudioDevice() => _open = true;

    /// <summary>
    /// Opens the default output quietly: the sound libraries' own complaints while probing are
    /// silenced, and a machine without a sound card gets one warning in the engine log.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        bool ready;
        using (Rendering.RaylibLog.Mute())
        using (AlsaErrors.Silence())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        if (ready) return new RaylibAudioDevice();
        Debug.LogWarning("audio: no sound device could be opened; sound is off");
        return null;
    }

    public bool HasSound => _open;

    public IPlayingSound Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // The clip's samples were decoded (and checked) in managed code; the device only copies them.
        Sound sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var playing = new OwnedSound(sound, clip.Length, pitch, loop);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
        return playing;
    }

    public void Dispose()
    {
        if (!_open) return;
        Raylib.CloseAudioDevice();
        _open = false;
    }

    /// <summary>Owns one Raylib sound; timing is kept by the base so pausing and looping agree with the silent device.</summary>
    private sealed class OwnedSound(Sound sound, float length, float pitch, bool loop) : SilentAudioDevice.TimedSound(length, pitch, loop)
    {
        private Sound _sound = sound;
        private readonly bool _loop = loop;

        public override float Volume { set { if (_sound.FrameCount != 0) Raylib.SetSoundVolume(_sound, value); } }
        public override void Pause() { base.Pause(); Raylib.PauseSound(_sound); }
        public override void Resume() { base.Resume(); Raylib.ResumeSound(_sound); }
        public override void Stop() { base.Stop(); Raylib.StopSound(_sound); }
        public override void Tick(float deltaTime)
        {
            bool was = IsPlaying;
            base.Tick(deltaTime);
            if (_loop && was && !Raylib.IsSoundPlaying(_sound)) Raylib.PlaySound(_sound);
        }
        public override void Dispose()
        {
            base.Dispose();
            if (_sound.FrameCount == 0) return;
            Raylib.UnloadSound(_sound);
            _sound = default;
        }
    }
}
