namespace Zorvane.Engine.Animation;

/// <summary>
/// An object's animation controller: the clips it can play and, when one is playing, its time.
/// Each frame the playing clip advances by the frame time × <see cref="Speed"/> and poses the
/// object; a looping clip wraps, another stops at its end (keeping the last pose).
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller's clips, in the order the editor lists them.</summary>
    public AnimationClip[] Clips { get; set; } = [];

    public float Speed { get; set; } = 1f;

    /// <summary>Name of a clip to start on the first frame (none when empty).</summary>
    public string PlayOnStart { get; set; } = "";

    [NotCloned] private AnimationClip? _playing;

    public AnimationClip? CurrentClip => _playing;
    public float CurrentTime { get; private set; }
    public bool IsPlaying => _playing is not null;

    /// <summary>Starts the clip named <paramref name="clipName"/> from <paramref name="normalizedTime"/> of its length; false when there is none.</summary>
    public bool Play(string clipName, float normalizedTime = 0f)
    {
        var clip = Array.Find(Clips, c => c is not null && c.Name == clipName);
        if (clip is null)
        {
            Debug.LogWarning($"Animator on '{GameObject.Name}' has no clip '{clipName}'.");
            return false;
        }
        _playing = clip;
        CurrentTime = normalizedTime * clip.Length;
        clip.SampleAnimation(GameObject, CurrentTime);
        return true;
    }

    public void Stop() => _playing = null;

    protected internal override void Start()
    {
        if (PlayOnStart.Length > 0 && _playing is null) Play(PlayOnStart);
    }

    protected internal override void Update()
    {
        if (_playing is null) return;
        if (_playing.IsDestroyed) { _playing = null; return; }
        float length = _playing.Length;
        CurrentTime += Time.DeltaTime * Speed;
        if (CurrentTime >= length)
        {
            if (_playing.Loop && length > 0) CurrentTime %= length;
            else
            {
                CurrentTime = length;
                _playing.SampleAnimation(GameObject, CurrentTime);
                _playing = null;
                return;
            }
        }
        _playing.SampleAnimation(GameObject, CurrentTime);
    }
}
