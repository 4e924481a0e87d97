using System.Numerics;
using Zorvane.Engine.UI;

namespace Zorvane.Engine.Tweening;

/// <summary>Tweens of the usual component values; each targets its component, so destroying the object stops it.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Play(new Tweener<Vector3>(t, () => t.Position, v => t.Position = v, endValue, duration, Tweens.LerpVector3, Tweens.AddVector3));

    public static Tween TweenLocalPosition(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Play(new Tweener<Vector3>(t, () => t.LocalPosition, v => t.LocalPosition = v, endValue, duration, Tweens.LerpVector3, Tweens.AddVector3));

    public static Tween TweenAnchoredPosition(this RectTransform t, Vector2 endValue, float duration) =>
        Tweens.Play(new Tweener<Vector2>(t, () => t.AnchoredPosition, v => t.AnchoredPosition = v, endValue, duration, Tweens.LerpVector2, Tweens.AddVector2));

    public static Tween TweenScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.Play(new Tweener<Vector3>(t, () => t.LocalScale, v => t.LocalScale = v, endValue, duration, Tweens.LerpVector3, Tweens.AddVector3));

    /// <summary>Uniform scale.</summary>
    public static Tween TweenScale(this Transform t, float endValue, float duration) => t.TweenScale(new Vector3(endValue), duration);

    /// <summary>World rotation as Euler angles in degrees, interpolated angle by angle.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.Play(new Tweener<Vector3>(t, () => t.EulerAngles, v => t.EulerAngles = v, endEuler, duration, Tweens.LerpVector3, Tweens.AddVector3));

    public static Tween TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        Tweens.Play(new Tweener<Vector3>(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration, Tweens.LerpVector3, Tweens.AddVector3));

    /// <summary>Colour of an image, a text or any other graphic.</summary>
    public static Tween TweenColor(this Graphic g, Color endValue, float duration) =>
        Tweens.Play(new Tweener<Color>(g, () => g.Color, v => g.Color = v, endValue, duration, Tweens.LerpColor, Tweens.AddColor));

    /// <summary>Alpha of an image, a text or any other graphic; the colour channels stay.</summary>
    public static Tween TweenAlpha(this Graphic g, float endValue, float duration) =>
        Tweens.Play(new Tweener<float>(g, () => g.Color.A, v => { var c = g.Color; c.A = v; g.Color = c; }, endValue, duration, Tweens.LerpFloat, Tweens.AddFloat));

    public static Tween TweenAlpha(this CanvasGroup g, float endValue, float duration) =>
        Tweens.Play(new Tweener<float>(g, () => g.Alpha, v => g.Alpha = v, endValue, duration, Tweens.LerpFloat, Tweens.AddFloat));

    public static Tween TweenFill(this Image image, float endValue, float duration) =>
        Tweens.Play(new Tweener<float>(image, () => image.FillAmount, v => image.FillAmount = v, endValue, duration, Tweens.LerpFloat, Tweens.AddFloat));

    /// <summary>Kills the tweens aimed at this component (for a whole object, call it on each animated component).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
