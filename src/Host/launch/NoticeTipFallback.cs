/*
 * Assembles the dialog top-down in one pass: Build makes the root, a stretched mask and the panel,
 * and Label and ButtonWithLabel both place their objects through Box. No state is kept, so each
 * call yields a new, separate tree. The texts are left unset and no click handlers are attached;
 * that is up to the caller.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace mirt;

/// <summary>
/// A plain notice dialog built in code, with the object paths the notice dialog binds to, for when
/// its template could not be loaded: failures can still be shown and answered.
/// </summary>
internal static class NoticeTipFallback
{
    public static SceneObject Build()
    {
        var root = RectTransform.CreateObject("UINoticeTip");
        root.Stretch();
        // The tree is returned inactive, so nothing shows until the caller activates the root.
        root.SceneObject.SetActive(false);
        var mask = RectTransform.CreateObject("Mask", root.Transform);
        mask.Stretch();
        mask.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var bg = Box("BgRoot", root.Transform, new Vector2(660, 380), Vector2.Zero);
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.23f, 0.96f);
        Label("titleText", bg.Transform, new Vector2(600, 50), new Vector2(0, -150), 30);
        var content = Box("ContentRoot", bg.Transform, new Vector2(620, 300), new Vector2(0, 30));
        Label("msgText", content.Transform, new Vector2(580, 170), new Vector2(0, -50), 24);
        var grid = Box("btnGrid", content.Transform, new Vector2(600, 70), new Vector2(0, 100));
        // Names and nesting form the lookup path, here
        // BgRoot/ContentRoot/btnGrid/One_BTN/ButtonOneText under the root, so renaming or
        // reparenting breaks it. Centres 300 apart less a width of 220 leave a gap of 80 between
        // the buttons.
        ButtonWithLabel("One_BTN", "ButtonOneText", grid.Transform, new Vector2(-150, 0));
        ButtonWithLabel("Two_BTN", "ButtonTwoText", grid.Transform, new Vector2(150, 0));
        return root.SceneObject;
    }

    private static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rect = RectTransform.CreateObject(name, parent);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static void Label(string name, Transform parent, Vector2 size, Vector2 position, float fontSize)
    {
        var text = Box(name, parent, size, position).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        // A button's label is as large as the button, so as a raycast target it could take the
        // pointer hits meant for it.
        text.RaycastTarget = false;
    }

    private static void ButtonWithLabel(string name, string labelName, Transform parent, Vector2 position)
    {
        var rect = Box(name, parent, new Vector2(220, 60), position);
        rect.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.62f, 0.2f);
        rect.SceneObject.AddComponent<Button>();
        Label(labelName, rect.Transform, new Vector2(220, 60), Vector2.Zero, 26);
        // Each button starts hidden on its own; activating the root is not enough to show it.
        rect.SceneObject.SetActive(false);
    }
}
