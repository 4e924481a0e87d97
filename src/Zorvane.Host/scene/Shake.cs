using Zorvane.Engine;
using Zorvane.Engine.Animation;

namespace Zorvane.Host.Scene;

/// <summary>
/// One shake in progress: plays its kind's clip on its object in <see cref="realAnimTime"/> seconds
/// whatever the clip's own length, reporting the object's world position × <see cref="amplitude"/>
/// each frame, then removes itself.
/// </summary>
public class Shake : Behaviour
{
    public AnimationClip[] animationClips = [];
    public CameraShake? cameraShake;
    public bool isShake;
    public float animTime;
    public int shakeType;
    public float amplitude = 1;
    public float realAnimTime = 1;

    public void InitData(CameraShake cameraShake, int mShakeType, float mAmplitude, float mTime)
    {
        this.cameraShake = cameraShake;
        animationClips = GetComponent<Animator>()?.Clips ?? [];
        shakeType = mShakeType;
        amplitude = mAmplitude / 10000;
        realAnimTime = mTime / 1000;
        isShake = true;
    }

    protected override void Update()
    {
        if (!isShake) return;
        if (shakeType < 1 || shakeType > animationClips.Length || animationClips[shakeType - 1] is not { IsDestroyed: false } clip)
        {
            // Only reachable when the clips changed after the shake started.
            Debug.LogWarning($"Shake kind {shakeType} has no clip; the shake ends.");
            Finish();
            return;
        }
        float length = clip.Length;
        if (animTime > length) animTime = length;
        Report(clip, animTime);
        animTime += Time.DeltaTime * (realAnimTime > 0 ? length / realAnimTime : float.PositiveInfinity);
        if (animTime < length) return;
        // The last frame shows the clip's end pose, so a shake ending at rest leaves the camera in place.
        Report(clip, length, replaceLast: true);
        Finish();
    }

    private void Report(AnimationClip clip, float time, bool replaceLast = false)
    {
        clip.SampleAnimation(GameObject, time);
        var p = Transform.Position * amplitude;
        if (cameraShake is null) return;
        if (replaceLast && cameraShake.posList.Count > 0) cameraShake.posList.RemoveAt(cameraShake.posList.Count - 1);
        cameraShake.SetCamerPos(p.X, p.Y, p.Z);
    }

    private void Finish()
    {
        cameraShake?.RemoveType(shakeType);
        isShake = false;
        animTime = 0;
        shakeType = 0;
        amplitude = 1;
        realAnimTime = 1;
        Destroy(GameObject);
    }
}
