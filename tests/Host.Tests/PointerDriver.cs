using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests;

/// <summary>Drives UI the way a player does, through the engine's scripted input, and plays it at once.</summary>
public static class PointerDriver
{
    public static SceneObject Find(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public static Vector2 CenterOf(string path) => ScriptedInput.CenterOf(path);

    /// <summary>Moves the pointer onto the object's centre, presses and releases there, one frame each.</summary>
    public static void Click(GameLoop loop, string path) => new ScriptedInput().Click(path).Play(loop);

    /// <summary>Clicks an input field, clears it and types the text.</summary>
    public static void TypeInto(GameLoop loop, string path, string text)
    {
        if (Find(path).GetComponent<InputField>() == null) throw new InvalidOperationException("no input field at " + path);
        new ScriptedInput().TypeInto(path, text).Play(loop);
    }
}
