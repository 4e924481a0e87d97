using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.Animation;

namespace Zorvane.Host.Scene;

/// <summary>
/// Shakes <see cref="camerTrans"/> by playing shake clips: each shake is a copy of
/// <see cref="animatorObj"/> (whose animation controller holds the clips, clip k−1 for kind k) with a
/// <see cref="Shake"/> that reports its offsets here. The node's local position is the sum of the
/// offsets reported in a frame; in a frame without reports it stays where it is.
/// </summary>
public class CameraShake : Behaviour
{
    public Transform? camerTrans;
    public GameObject? animatorObj;
    public List<int> shakeType = [];
    public List<Vector3> posList = [];

    /// <summary>
    /// Starts a shake of kind <paramref name="mShakeType"/> (1-based), amplitude in 1/10000 and time
    /// in milliseconds. A kind the template has no clip for is refused here, with a warning.
    /// </summary>
    public Shake? PlayHitShakeAnim(int mShakeType, float mAmplitude, float mTime)
    {
        if (EngineObject.IsNull(animatorObj))
        {
            Debug.LogWarning("CameraShake has no shake template.");
            return null;
        }
        int kinds = animatorObj!.GetComponent<Animator>()?.Clips.Length ?? 0;
        if (mShakeType < 1 || mShakeType > kinds)
        {
            Debug.LogWarning($"Shake kind {mShakeType} is not one of the template's {kinds} kinds; no shake.");
            return null;
        }
        shakeType.Add(mShakeType);
        var copy = Instantiate(animatorObj, Transform, false);
        // Templates are usually kept inactive so that they play nothing themselves.
        copy.SetActive(true);
        var shake = copy.AddComponent<Shake>();
        shake.InitData(this, mShakeType, mAmplitude, mTime);
        return shake;
    }

    public void SetShakeType(int type) => shakeType.Add(type);

    public void RemoveType(int type) => shakeType.Remove(type);

    public void SetCamerPos(float x, float y, float z) => posList.Add(new Vector3(x, y, z));

    // After the shakes' Update, so every offset of the frame is in.
    protected override void LateUpdate()
    {
        if (posList.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var p in posList) sum += p;
        posList.Clear();
        if (!EngineObject.IsNull(camerTrans)) camerTrans!.LocalPosition = sum;
    }
}
