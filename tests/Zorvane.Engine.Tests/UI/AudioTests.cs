/*
 * Plays silent clips through an AudioSource on a headless host and checks when it counts as
 * playing. Time moves only through host.StepFrames, so playback length is measured in frames
 * rather than by the clock. A last theory feeds undecodable bytes to AudioClip.FromBytes.
 */
using Zorvane.Engine.Audio;

namespace Zorvane.Engine.Tests.UI;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Clips_decode_their_length_and_play_for_it_without_a_device()
    {
        var clip = AudioClip.Silence("tick", 0.5f);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(22050, clip.Frequency);
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        Assert.True(source.IsPlaying);
        // At 0.1 s a frame, three frames reach 0.3 s of the 0.5 s clip; the next three reach 0.6
        // s, past its end.
        host.StepFrames(3);
        Assert.True(source.IsPlaying);
        host.StepFrames(3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_pausing_and_muting_behave_as_with_speakers()
    {
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("loop", 0.2f);
        source.Loop = true;
        source.Play();
        // Ten frames are 1 s, five times the clip's length, so only looping can keep it playing.
        host.StepFrames(10);
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        source.UnPause();
        source.Mute = true;
        Assert.True(source.IsPlaying);
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Playback returns with the object, with no second call to Play.
        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_with_a_clip()
    {
        var go = new GameObject("s");
        // Deactivated first so that the clip is already assigned when the source is enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("a", 1);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, ".wav")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0 }, ".wav")]
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "ogg")]
    public void Undecodable_audio_is_refused(byte[] data, string type) =>
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", data, type));
}
