/*
 * Checks the static GameUtility helpers for transforms, layers, child lookup, UI layout, fog,
 * materials and object lifetime against small scenes. The static table s_cases pairs a situation's
 * name with an action; Cases hands the names to the Helper theory, which looks the action up again
 * and runs it on the current test instance. xUnit makes a new instance for each case, so a case
 * starts with its own HostWorld and an empty error list, and Dispose undoes the static state
 * afterwards. The actions build their scenes with Node and Panel, and read log output through
 * Warnings and _errors.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>The transform, layer, UI and scene helpers, one small scene per case.</summary>
public sealed class GameUtilityHelperTests : IDisposable
{
    /// <summary>
    /// Built by a field initializer, so the world exists before the constructor body runs and
    /// before a case makes its first object.
    /// </summary>
    private readonly HostWorld _world = new();
    /// <summary>
    /// Holds errors only, in the order they were logged; warnings are counted from the world's own
    /// lines instead.
    /// </summary>
    private readonly List<string> _errors = new();

    /// <summary>
    /// The event is static: without the matching removal in Dispose, this instance would stay
    /// referenced and go on collecting the errors of later tests.
    /// </summary>
    public GameUtilityHelperTests() => Logger.ErrorLogged += _errors.Add;

    public void Dispose()
    {
        // Unsubscribing comes first, so errors logged while the world shuts down are not added to
        // the list.
        Logger.ErrorLogged -= _errors.Add;
        // Fog is static too. The fog case ends with it off, but an assertion that fails midway
        // would otherwise leave it on for later tests.
        RenderSettings.Fog = false;
        _world.Dispose();
    }

    /// <summary>
    /// Counts lines rather than answering yes or no, so a case can prove that a helper warned
    /// exactly once. The match is a case-sensitive substring.
    /// </summary>
    private int Warnings(string part) => _world.Lines.Count(l => l.Type == LogType.Warning && l.Line.Contains(part));

    private static Transform Node(string name, Transform parent = null)
    {
        var o = new SceneObject(name);
        // Parented before the caller sets a position or rotation, so local values set later are
        // relative to the parent.
        if (parent != null) o.Transform.SetParent(parent);
        return o.Transform;
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN and the comparison false, so a broken rotation
    /// fails here as well.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Uses the world rotation, so a parent's turn is included; +z is the direction an unrotated
    /// object faces.
    /// </summary>
    private static Vector3 Forward(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A screen-sized canvas with a panel of the given layout under it.</summary>
    private static RectTransform Panel(string name, Vector2 position, Vector2 size, Transform parent = null)
    {
        // A panel without a parent gets a canvas of its own. Constant pixel size keeps one layout
        // unit equal to one screen pixel, which the corner case depends on.
        if (parent == null)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            parent = canvas.Transform;
        }
        var r = RectTransform.CreateObject(name, parent);
        // With both anchors on the parent's centre, SizeDelta is the size itself and
        // AnchoredPosition is the offset from that centre.
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Changes the parent's child list in the middle of DestroyChild: switching its object off adds
    /// a sibling called "late". The Find check keeps that to one sibling however often the object
    /// is disabled.
    /// </summary>
    private sealed class AddsChildWhenDisabled : Behaviour
    {
        protected override void OnDisable()
        {
            var parent = Transform.Parent;
            if (parent != null && parent.Find("late") == null) Node("late", parent);
        }
    }

    /// <summary>
    /// Being static, the actions reach the world and the errors only through the instance passed
    /// in. Entries are set through the indexer, so a repeated name would silently replace the
    /// earlier case instead of throwing.
    /// </summary>
    private static readonly Dictionary<string, Action<GameUtilityHelperTests>> s_cases = new()
    {
        ["SetForward with a zero vector keeps the turn"] = t =>
        {
            var n = Node("n");
            n.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
            var before = n.LocalRotation;
            // A zero vector has no direction, so the rotation must come back exactly as it was;
            // hence Equal and not Near.
            GameUtility.SetForward(n, 0, 0, 0);
            Assert.Equal(before, n.LocalRotation);
            GameUtility.SetForward(n, 0, 0, 0.5f);
            Near(Vector3.UnitZ, Forward(n));
            GameUtility.SetForward(n, -3, 0, 0);
            Near(-Vector3.UnitX, Forward(n));
            // Straight down is parallel to the world's up axis, where a look rotation built from a
            // cross product with up collapses to zero length and can give NaN. Finite is therefore
            // checked before the direction.
            GameUtility.SetForward(n, 0, -2, 0);
            Assert.True(Finite(n.Rotation));
            Near(-Vector3.UnitY, Forward(n));
        },
        ["LookAt turns to a point and stays finite at its own position"] = t =>
        {
            var parent = Node("p");
            // The turned parent makes local and world rotation differ, so a helper that wrote the
            // world answer into the local rotation would fail.
            parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            var n = Node("n", parent);
            n.Position = new Vector3(1, 0, 1);
            // From (1, 0, 1) to (1, 0, 5) is (0, 0, 4), which is +z in the world whatever the
            // parent's turn.
            GameUtility.LookAt(n, 1, 0, 5);
            Near(Vector3.UnitZ, Forward(n));
            // The target is now the object's own position, so there is no direction to turn to and
            // the heading from the call before must stay.
            GameUtility.LookAt(n, 1, 0, 1);
            Assert.True(Finite(n.LocalRotation));
            Near(Vector3.UnitZ, Forward(n));
        },
        ["SetLocalFromRotation turns one direction into the other, opposite and zero ones included"] = t =>
        {
            var n = Node("n");
            // A quarter turn, then two half turns. Opposite directions have a zero cross product,
            // so the axis must be chosen some other way; the y pair also rules out always falling
            // back on the y axis. The second pair is not of equal length.
            foreach (var (from, to) in new[] { (Vector3.UnitX, Vector3.UnitZ), (new Vector3(0, 0, 2), new Vector3(0, 0, -1)), (Vector3.UnitY, -Vector3.UnitY) })
            {
                GameUtility.SetLocalFromRotation(n, from, to);
                Assert.True(Finite(n.LocalRotation));
                Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), n.LocalRotation));
            }
            // A zero direction resets the rotation to identity, unlike SetForward, which keeps it.
            // The loop left a half turn behind, so identity shows that the helper wrote it.
            GameUtility.SetLocalFromRotation(n, Vector3.Zero, Vector3.UnitX);
            Assert.Equal(Quaternion.Identity, n.LocalRotation);
        },
        ["RotateAroundY turns about the world y axis"] = t =>
        {
            // Positive degrees carry +x to +z here, the opposite sense to the yaw in
            // RotateByEuler, where 90 carries +z to +x.
            Near(new Vector3(0, 0, 1), GameUtility.RotateAroundY(Vector3.UnitX, 90));
            Near(new Vector3(0, 2, 0), GameUtility.RotateAroundY(new Vector3(0, 2, 0), 45));
            Near(new Vector3(-1, 3, 0), GameUtility.RotateAroundY(new Vector3(1, 3, 0), 180), 1e-3f);
        },
        ["RotateByEuler turns further in the object's own axes"] = t =>
        {
            var n = Node("n");
            GameUtility.RotateByEuler(n, 0, 90, 0);
            Near(Vector3.UnitX, Forward(n));
            // Pitching down in its own axes after the yaw points along the world's -y.
            GameUtility.RotateByEuler(n, 90, 0, 0);
            // About the world's x axis the pitch would leave a forward of +x unchanged, so
            // reaching -y proves that the second turn is applied in local axes.
            Near(-Vector3.UnitY, Forward(n));
        },
        ["RecursiveSetLayer reaches the whole tree; a layer outside 0 to 31 changes nothing"] = t =>
        {
            var root = Node("r");
            // Three levels deep, so setting the layer on direct children alone would not reach the
            // leaf.
            var leaf = Node("leaf", Node("mid", root));
            GameUtility.RecursiveSetLayer(root.SceneObject, 7);
            Assert.Equal(7, leaf.SceneObject.Layer);
            Assert.Equal(7, root.SceneObject.Layer);
            GameUtility.RecursiveSetLayer(root.SceneObject, 39);
            Assert.Equal(7, leaf.SceneObject.Layer);
            // One warning for the whole call, although the tree holds three objects.
            Assert.Equal(1, t.Warnings("layer 39"));
        },
        ["SetLayer moves only objects with a renderer, inactive ones included"] = t =>
        {
            var root = Node("r");
            var drawn = Node("drawn", root);
            drawn.SceneObject.AddComponent<MeshRenderer>();
            // Switched off before the call, so a search limited to active objects would miss this
            // renderer.
            drawn.SceneObject.SetActive(false);
            var bare = Node("bare", root);
            GameUtility.SetLayer(root.SceneObject, 12);
            Assert.Equal(12, drawn.SceneObject.Layer);
            Assert.Equal(0, bare.SceneObject.Layer);
            Assert.Equal(0, root.SceneObject.Layer);
        },
        ["DestroyChild reaches every child from a snapshot while handlers add more"] = t =>
        {
            var root = Node("r");
            var a = Node("a", root);
            a.SceneObject.AddComponent<AddsChildWhenDisabled>();
            var b = Node("b", root);
            // Switching "a" off runs its OnDisable, which adds "late" under the root while the
            // helper is still working. A walk over the live child list could then take in "late"
            // or lose its place; a snapshot holds just "a" and "b".
            GameUtility.DestroyChild(root.SceneObject);
            Assert.False(a.SceneObject.ActiveSelf);
            Assert.False(b.SceneObject.ActiveSelf);
            // The children are inactive at once but destroyed only when a frame runs, so the
            // IsDestroyed checks must come after it.
            t._world.Loop.Frame();
            Assert.True(a.IsDestroyed && b.IsDestroyed);
            Assert.False(root.IsDestroyed);
            Assert.Equal(new[] { "late" }, Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).SceneObject.Name));
        },
        ["Child lookups answer one entry per name and log each missing one once"] = t =>
        {
            var root = Node("r");
            Node("title", root).SceneObject.AddComponent<Text>();
            Node("icon", Node("box", root)).SceneObject.AddComponent<Image>();
            // Results line up with the names. "missing" gives null and an error; "box/icon" exists
            // but carries an Image and no Text, so it gives null without an error.
            var texts = GameUtility.GetChildTexts(root, new[] { "title", "missing", "box/icon" });
            Assert.Equal(3, texts.Length);
            Assert.NotNull(texts[0]);
            Assert.Null(texts[1]);
            Assert.Null(texts[2]);
            var images = GameUtility.GetChildImages(root, new[] { "box/icon", null });
            Assert.NotNull(images[0]);
            // A null root still answers with an array as long as the list of names, and logs each
            // name as not found.
            Assert.Equal(2, GameUtility.GetChildTransforms(null, new[] { "a", "b" }).Length);
            // The second entry ends after the space because it comes from the null name in the
            // image lookup.
            Assert.Equal(new[] { "Cannot find missing", "Cannot find ", "Cannot find a", "Cannot find b" }, t._errors);
        },
        ["SetSceneGOActive finds the child below the object; missing paths do nothing"] = t =>
        {
            var child = Node("panel", Node("UIRoot"));
            GameUtility.SetSceneGOActive("UIRoot", "panel", false);
            Assert.False(child.SceneObject.ActiveSelf);
            // The calls from here on pass true, so one that wrongly reached the panel would switch
            // it back on and fail the last check.
            GameUtility.SetSceneGOActive("UIRoot", "nothing", true);
            GameUtility.SetSceneGOActive(null, "panel", true);
            GameUtility.SetSceneGOActive("UIRoot", null, true);
            Assert.False(child.SceneObject.ActiveSelf);
        },
        ["KeepCenterAlign centres the element over the reference, its y kept"] = t =>
        {
            var reference = Panel("label", new Vector2(100, 40), new Vector2(200, 50));
            var element = Panel("badge", new Vector2(-300, 10), new Vector2(60, 60));
            // The two panels sit on separate canvases, so the centres are matched on the screen: x
            // goes from -300 to 100 while y stays 10 and does not become 40.
            GameUtility.KeepCenterAlign(element, reference);
            Assert.Equal(new Vector2(100, 10), element.AnchoredPosition);
        },
        ["KeepCenterAlign on the reference's own parent aligns without a parent cycle"] = t =>
        {
            var element = Panel("row", new Vector2(50, 0), new Vector2(100, 40));
            var reference = Panel("cell", new Vector2(-30, 0), new Vector2(20, 20), element.Transform);
            // The reference is a child of the element, so hanging the element under the reference,
            // even for a moment, would make the hierarchy a loop.
            GameUtility.KeepCenterAlign(element, reference);
            Assert.Same(element.Transform, reference.Transform.Parent);
            // The row (centre 50) moves over where the cell's centre was (20); the cell moves with it.
            Assert.Equal(new Vector2(20, 0), element.AnchoredPosition);
        },
        ["Corners go bottom left, top left, top right, bottom right; zeros when not given"] = t =>
        {
            var r = Panel("p", Vector2.Zero, new Vector2(100, 50));
            var c = GameUtility.GetWorldCorners(r);
            // The left and top edges of a 100 by 50 panel centred on the screen. With y growing
            // downwards, the bottom corners are at y0 + 50.
            float x0 = Screen.Width / 2f - 50, y0 = Screen.Height / 2f - 25;
            Assert.Equal(new[] { new Vector3(x0, y0 + 50, 0), new Vector3(x0, y0, 0), new Vector3(x0 + 100, y0, 0), new Vector3(x0 + 100, y0 + 50, 0) }, c);
            // The two corner helpers differ on null: this one answers null, the other an array of
            // four zero vectors.
            Assert.Null(GameUtility.GetWorldCorners(null));
            Assert.Equal(new Vector3[4], GameUtility.GetRectTransWorldCorners(null));
        },
        ["A world point lands on the UI rectangle, from its pivot; a missing rectangle answers false"] = t =>
        {
            var main = Node("Main Camera").SceneObject.AddComponent<Camera>();
            main.Transform.LocalPosition = new Vector3(0, 0, -10);
            var ui = Node("UI Camera").SceneObject.AddComponent<Camera>();
            var r = Panel("hud", Vector2.Zero, new Vector2(400, 300));
            Assert.True(GameUtility.PosWorld2RectPos(main, ui, 0, 0, 0, r, 0, out var centre));
            Near(Vector3.Zero, new Vector3(centre, 0), 1e-3f);
            // Raised above the camera's axis: upwards on the screen, so towards negative y (y grows downwards).
            Assert.True(GameUtility.PosWorld2RectPos(main, ui, 0, 1, 0, r, 1, out var raised));
            // The height of 1 and the offset of 1 add up to a world point at y = 2.
            // WorldToScreenPoint counts y from the bottom, so half the screen height minus it is
            // negative for a point above the middle.
            var screen = main.WorldToScreenPoint(new Vector3(0, 2, 0));
            Near(new Vector3(0, Screen.Height / 2f - screen.Y, 0), new Vector3(raised, 0), 1e-2f);
            Assert.True(raised.Y < 0);
            Assert.False(GameUtility.PosWorld2RectPos(main, ui, 0, 0, 0, null, 0, out var none));
            Assert.Equal(Vector2.Zero, none);
            // A missing UI camera answers false, just as a missing rectangle does.
            Assert.False(GameUtility.TransformWorld2RectPos(main, null, main.Transform, r, 0, out _));
            Assert.True(GameUtility.TransformWorld2RectPos(main, ui, Node("target"), r, 0, out var p));
            Near(Vector3.Zero, new Vector3(p, 0), 1e-3f);
        },
        ["SetUIGray blackens and whitens images with a sprite only"] = t =>
        {
            var root = Node("r");
            var withSprite = Node("a", root).SceneObject.AddComponent<Image>();
            // Only the sprite sets the two images apart for the helper; the bare one keeps its
            // blue throughout.
            withSprite.Sprite = new Sprite(new Texture(2, 2));
            withSprite.Color = Color.Red;
            var bare = Node("b", root).SceneObject.AddComponent<Image>();
            bare.Color = Color.Blue;
            GameUtility.SetUIGray(root.SceneObject, true);
            Assert.Equal(Color.Black, withSprite.Color);
            Assert.Equal(Color.Blue, bare.Color);
            GameUtility.SetUIGray(root.SceneObject, false);
            // Turning grey off writes white; the red from before is not restored.
            Assert.Equal(Color.White, withSprite.Color);
        },
        ["SetUISortingOrder adds a canvas and a raycaster once"] = t =>
        {
            var go = Node("popup").SceneObject;
            GameUtility.SetUISortingOrder(go, true, 5);
            // The second call must find the canvas and raycaster of the first and reuse them, with
            // only the order going from 5 to 6.
            GameUtility.SetUISortingOrder(go, true, 6);
            Assert.Single(go.GetComponents<Canvas>());
            Assert.Single(go.GetComponents<GraphicRaycaster>());
            Assert.True(go.GetComponent<Canvas>().OverrideSorting);
            Assert.Equal(6, go.GetComponent<Canvas>().SortOrder);
            var drawn = Node("fx").SceneObject;
            var r = drawn.AddComponent<MeshRenderer>();
            // With the UI flag off, the order goes to the renderer and no canvas is added.
            GameUtility.SetUISortingOrder(drawn, false, 9);
            Assert.Equal(9, r.SortingOrder);
            Assert.Null(drawn.GetComponent<Canvas>());
        },
        ["A line with fewer than two points is left alone"] = t =>
        {
            var line = Node("line").SceneObject.AddComponent<LineRenderer>();
            line.PositionCount = 1;
            // Index 1 needs two points. With one, the call warns and leaves point 0 alone; with
            // two, the second triple lands in point 1.
            GameUtility.SetLineRendererPositionByIndex(line, 1, 2, 3, 4, 5, 6);
            Assert.Equal(Vector3.Zero, line.GetPosition(0));
            Assert.Equal(1, t.Warnings("SetLineRendererPositionByIndex"));
            line.PositionCount = 2;
            GameUtility.SetLineRendererPositionByIndex(line, 1, 2, 3, 4, 5, 6);
            Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        },
        ["SetFog with no density turns fog off and keeps the rest; a bad mode changes nothing"] = t =>
        {
            GameUtility.SetFog(FogMode.Linear, 0.01f, 5, 50, Color.Red);
            Assert.True(RenderSettings.Fog);
            Assert.Equal((FogMode.Linear, 0.01f, 5f, 50f, Color.Red),
                (RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogColor));
            // A density of 0 only switches fog off. The exponential mode, the new distances and
            // the blue are dropped, so the values of the first call remain.
            GameUtility.SetFog(FogMode.Exponential, 0, 1, 2, Color.Blue);
            Assert.False(RenderSettings.Fog);
            Assert.Equal((FogMode.Linear, 0.01f, 5f, 50f, Color.Red),
                (RenderSettings.FogMode, RenderSettings.FogDensity, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogColor));
            // The density of 0.5 would switch fog on if the mode were accepted, so fog staying off
            // shows that the mode is checked before anything is written.
            GameUtility.SetFog((FogMode)9, 0.5f, 1, 2, Color.Blue);
            Assert.False(RenderSettings.Fog);
            Assert.Equal(0.01f, RenderSettings.FogDensity);
            Assert.Equal(1, t.Warnings("not a fog mode"));
        },
        ["Material values reach every renderer's own copy that has them"] = t =>
        {
            var root = Node("r");
            var shared = new Material(Shader.Find("Engine/Unlit"));
            // Both properties are set on the shared material first, so the copies the renderers
            // take from it have them.
            shared.SetFloat("_ShadowHeight", 0);
            shared.SetVector("_ClipRegions", Vector4.Zero);
            var a = Node("a", root).SceneObject.AddComponent<MeshRenderer>();
            var b = Node("b", root).SceneObject.AddComponent<MeshRenderer>();
            a.SharedMaterial = b.SharedMaterial = shared;
            // The two helpers treat an inactive object differently: the shadow height passes it by
            // and stays 0, while the clip bounds still reach it.
            b.SceneObject.SetActive(false);
            GameUtility.SetShadowHeight(root.SceneObject, 2, 0.5f);
            GameUtility.ClipSceneObjectWithBounds(root, 1, 2, 3, 4);
            // The two numbers are added: 2 + 0.5.
            Assert.Equal(2.5f, a.Material.GetFloat("_ShadowHeight"));
            Assert.Equal(0, b.Material.GetFloat("_ShadowHeight"));
            Assert.Equal(new Vector4(1, 2, 3, 4), b.Material.GetVector("_ClipRegions"));
            // The shared material keeps its 0, so the helper wrote to the renderer's own copy and
            // other users of the material are unaffected.
            Assert.Equal(0, shared.GetFloat("_ShadowHeight"));
        },
        ["IsNull answers true once a destroyed object is gone"] = t =>
        {
            var go = Node("gone").SceneObject;
            SceneObject.Destroy(go);
            // Destroy only marks the object; until a frame has run, it does not count as null.
            Assert.False(go.IsNull());
            t._world.Loop.Frame();
            Assert.True(go.IsNull());
            // IsNull is an extension method, so it can be called on a null reference; the cast
            // gives the bare null a type.
            Assert.True(((EngineObject)null).IsNull());
        },
    };

    /// <summary>
    /// Hands out names and not actions: strings can be serialised, so a test runner can list and
    /// run each case by itself.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Helper(string situation) => s_cases[situation](this);
}
