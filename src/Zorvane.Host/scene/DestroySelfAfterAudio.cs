using Zorvane.Engine;
using Zorvane.Engine.Audio;

namespace Zorvane.Host.Scene;

/// <summary>Destroys its object once its audio source has stopped playing (at once without a source).</summary>
public class DestroySelfAfterAudio : Behaviour
{
    public AudioSource? source;

    protected override void Start() => source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (EngineObject.IsNull(source) || !source!.IsPlaying) Destroy(GameObject);
    }
}
