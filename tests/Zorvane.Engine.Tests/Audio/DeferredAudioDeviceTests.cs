/*
 * Pins down when DeferredAudioDevice runs the factory it is given: at first use, once, and not at
 * all if it is disposed unused. CountingDevice counts plays and records its disposal, while the
 * other tests pass a factory that returns null.
 */
using Zorvane.Engine.Audio;

namespace Zorvane.Engine.Tests.Audio;

public sealed class DeferredAudioDeviceTests
{
    private sealed class CountingDevice : IAudioDevice
    {
        public int Plays;
        public bool Disposed;
        public bool HasSound => true;
        public IPlayingSound Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Plays++;
            return new SilentAudioDevice().Play(clip, volume, pitch, loop);
        }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void TheDeviceOpensOnceAtItsFirstUseAndNotBefore()
    {
        var opens = 0;
        var real = new CountingDevice();
        var device = new DeferredAudioDevice(() => { opens++; return real; });
        Assert.Equal((0, false), (opens, device.IsOpened));

        var clip = AudioClip.Silence("click", 0.1f);
        device.Play(clip, 1, 1, false);
        // Reading HasSound between two plays shows that neither it nor the second play opens the
        // device again.
        Assert.True(device.HasSound);
        device.Play(clip, 1, 1, false);

        Assert.Equal((1, 2), (opens, real.Plays));
        device.Dispose();
        Assert.True(real.Disposed);
        // After disposal even a property read throws.
        Assert.Throws<ObjectDisposedException>(() => device.HasSound);
    }

    [Fact]
    public void WithoutADeviceItIsSilentButClipsStillKeepTime()
    {
        using var device = new DeferredAudioDevice(() => null);
        var clip = AudioClip.Silence("beep", 0.05f);

        var sound = device.Play(clip, 1, 1, false);
        // The 0.1 s tick outlasts the 0.05 s clip, so the sound has to report that it stopped.
        sound.Tick(0.1f);

        Assert.False(device.HasSound);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void DisposingBeforeAnyUseOpensNothing()
    {
        var opens = 0;
        new DeferredAudioDevice(() => { opens++; return null; }).Dispose();
        Assert.Equal(0, opens);
    }
}
