/*
 * Visits a canvas's objects depth first, each parent before its children and siblings in child
 * order, and hands the callback a UiNode for each. StartState gathers what the canvas object
 * inherits by climbing its ancestors; Visit then carries that state downwards, combining it with
 * each object's layout, CanvasGroup and RectMask. Nodes are value copies, so a change made for one
 * branch does not reach its siblings.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Walks a canvas's active objects in draw order, carrying layout, group alpha, clipping and input flags.</summary>
internal static class UiWalker
{
    public static void Walk(Canvas canvas, Action<UiNode> visit)
    {
        var obj = canvas.SceneObject;
        // Covers the ancestors too, so Visit needs to test only ActiveSelf further down.
        if (!obj.ActiveInHierarchy) return;
        var start = StartState(canvas);
        Visit(obj, start, visit, isStart: true);
    }

    /// <summary>The state at a canvas's own object, from everything above it.</summary>
    private static UiNode StartState(Canvas canvas)
    {
        var obj = canvas.SceneObject;
        var rect = obj.GetComponent<RectTransform>();
        UiSpace space;
        Vector2 size;
        // A root canvas supplies its own space; a nested one takes it from its layout, or falls
        // back to unscaled screen pixels.
        if (canvas.IsRoot) space = canvas.RootSpace(out size);
        else if (rect != null) space = rect.GetSpace(out size);
        else { space = UiSpace.Identity; size = new Vector2(Screen.Width, Screen.Height); }

        float alpha = 1f;
        bool blocks = true, interactable = true, hasClip = false;
        RectF clip = default;
        // Set by the nearest enabled group that ignores its parents. Groups above it are then
        // skipped, but the climb goes on because masks higher up still clip.
        bool ignoreAbove = false;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !ignoreAbove)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable &= g.Interactable;
                if (g.IgnoreParentGroups) ignoreAbove = true;
            }
            // The canvas's own mask is left out, as Visit applies it to the children; a mask does
            // not clip its own object.
            if (t != obj.Transform && o.GetComponent<RectMask>() is { Enabled: true } && o.GetComponent<RectTransform>() is { } mr)
            {
                var r = mr.ScreenRect;
                clip = hasClip ? Intersect(clip, r) : r;
                hasClip = true;
            }
        }
        // The canvas's own group was applied above; the walk must not apply it twice.
        return new UiNode
        {
            Object = obj, Space = space, Size = size, Alpha = alpha, HasClip = hasClip, Clip = clip,
            BlocksRaycasts = blocks, Interactable = interactable,
        };
    }

    private static void Visit(SceneObject obj, UiNode parent, Action<UiNode> visit, bool isStart)
    {
        UiNode node;
        if (isStart) node = parent;
        else
        {
            if (!obj.ActiveSelf || obj.IsDestroyed) return;
            var rect = obj.GetComponent<RectTransform>();
            var space = parent.Space;
            var size = parent.Size;
            // Without a RectTransform the object shares its parent's space and size. With one, a
            // parent scale of 2 and offset of 100 and a child scale of 1 and offset of 10 give
            // scale 2 and offset 120.
            if (rect != null) space = parent.Space.Then(rect.SpaceIn(parent.Size, out size));
            float alpha = parent.Alpha;
            bool blocks = parent.BlocksRaycasts, interactable = parent.Interactable;
            var g = obj.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                // A group of alpha 0.5 under an inherited 0.8 gives 0.4, or 0.5 when it ignores
                // its parents; the inherited clip stays either way.
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
            }
            node = parent with
            {
                Object = obj, Space = space, Size = size, Alpha = alpha, BlocksRaycasts = blocks, Interactable = interactable,
            };
        }
        visit(node);

        var childState = node;
        if (obj.GetComponent<RectMask>() is { Enabled: true })
        {
            var r = node.ScreenRect;
            childState = node with { HasClip = true, Clip = node.HasClip ? Intersect(node.Clip, r) : r };
        }
        var children = obj.Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i).SceneObject;
            // Skips the whole subtree of a canvas that sorts by itself; a Walk started on that
            // canvas recovers the inherited state through StartState.
            if (child.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) continue;
            Visit(child, childState, visit, isStart: false);
        }
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not overlap give zero size instead of a negative one: spans 0 to 10
        // and 20 to 30 yield a width of 0 at 20.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
