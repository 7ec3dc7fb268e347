/*
 * Builds a getter and a setter over one property and hands them to Tweening, which queues the
 * tween for the frame loop and returns it for further settings. The start value is read on the
 * first step past any delay, not at the call. The changed object is passed as target, so its
 * destruction ends the tween without callbacks.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>Tweens of the usual properties of objects and UI elements; each tween's target is the object it changes.</summary>
public static class TweenExtensions
{
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweening.To(() => t.Position, v => t.Position = v, to, duration, t);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweening.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration, t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweening.To(() => t.LocalScale, v => t.LocalScale = v, to, duration, t);

    /// <summary>
    /// One number serves all three axes, so an uneven scale blends towards an even one.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) =>
        t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>
    /// With the defaults, t = 0.05 gives sin(pi / 2) * 0.95, so 95% of the punch is added to the
    /// starting scale.
    /// </summary>
    public static PunchTween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity, t);

    /// <summary>
    /// Each step writes start plus offset, so moves made by other code meanwhile are overwritten.
    /// </summary>
    public static PunchTween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweening.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity, t);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration) =>
        Tweening.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration, r);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweening.To(() => g.Color, v => g.Color = v, to, duration, g);

    /// <summary>
    /// Rereads the colour on each step and replaces only A, so other changes to R, G and B survive.
    /// </summary>
    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tweening.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, to, duration, g);

    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tweening.To(() => g.Alpha, a => g.Alpha = a, to, duration, g);

    public static ValueTween<float> TweenFill(this Image image, float to, float duration) =>
        Tweening.To(() => image.FillAmount, v => image.FillAmount = v, to, duration, image);

    /// <summary>
    /// A zero duration sets the end value on the first step, not during this call.
    /// </summary>
    public static ValueTween<float> TweenValue(this Slider slider, float to, float duration) =>
        Tweening.To(() => slider.Value, v => slider.Value = v, to, duration, slider);

    /// <summary>Kills every tween whose target is this object.</summary>
    public static int KillTweens(this EngineObject target, bool complete = false) => Tweening.Kill(target, complete);
}
