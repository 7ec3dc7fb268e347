using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests;

/// <summary>Drives UI the way a player does: the pointer and keyboard through the loop's injected input.</summary>
public static class PointerDriver
{
    public static SceneObject Find(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public static Vector2 CenterOf(string path)
    {
        var r = RectTransform.Of(Find(path)).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Moves the pointer onto the object's centre, presses and releases there, one frame each.</summary>
    public static void Click(GameLoop loop, string path)
    {
        var p = CenterOf(path);
        loop.InjectInput(s => s.PointerPosition = p);
        loop.Frame();
        loop.InjectInput(s => { s.PointerPosition = p; s.ButtonPressed[0] = true; s.ButtonHeld[0] = true; });
        loop.Frame();
        loop.InjectInput(s => { s.PointerPosition = p; s.ButtonHeld[0] = false; s.ButtonReleased[0] = true; });
        loop.Frame();
    }

    /// <summary>Clicks an input field, clears it and types the text.</summary>
    public static void TypeInto(GameLoop loop, string path, string text)
    {
        Click(loop, path);
        var field = Find(path).GetComponent<InputField>() ?? throw new InvalidOperationException("no input field at " + path);
        field.SelectAll();
        loop.InjectInput(s => s.KeysPressed.Add(Key.Backspace));
        loop.Frame();
        if (text.Length > 0)
        {
            loop.InjectInput(s => s.Typed.Append(text));
            loop.Frame();
        }
    }
}
