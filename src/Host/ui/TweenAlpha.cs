using Engine;
using Engine.Tweens;
using Engine.UI;
using Scripting;

namespace nkorvu;

/// <summary>Fades any UI graphic by tweening the alpha of its colour.</summary>
[LuaType]
public static class TweenAlpha
{
    /// <summary>
    /// Fades the graphic from <paramref name="startAlpha"/> to <paramref name="endAlpha"/>; none
    /// without a graphic. The fade belongs to the graphic: a new fade first completes the one
    /// running, and a destroyed graphic ends it.
    /// </summary>
    public static Tween Begin(Graphic graphic, Action completeCallback, float duration, float startAlpha, float endAlpha, int loops, LoopType loopType)
    {
        if (graphic == null) return null;
        Complete(graphic);
        var tween = Tweening.Value(startAlpha, endAlpha, duration, a =>
        {
            if (graphic != null) graphic.Color = graphic.Color with { A = a };
        }, graphic);
        tween.SetLoops(loops, loopType);
        if (completeCallback != null) tween.OnComplete(completeCallback);
        return tween;
    }

    /// <summary>Completes the fades of the image and the tweens of its transform; nothing without an image.</summary>
    public static void KillTween(Graphic image)
    {
        if (image == null) return;
        Complete(image);
    }

    private static void Complete(Graphic graphic)
    {
        Tweening.Kill(graphic.Transform, true);
        Tweening.Kill(graphic, true);
    }
}
