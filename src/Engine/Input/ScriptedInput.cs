using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Player input played into the loop one frame at a time: pointer moves, presses and releases,
/// clicks on UI objects by path, typing into input fields. Steps queue up; each frame takes one.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Queue<Action<InputState>> _frames = new();

    /// <summary>True when every queued frame has been played.</summary>
    public bool Idle => _frames.Count == 0;

    /// <summary>One frame of input, as it would come from the backend.</summary>
    public ScriptedInput Frame(Action<InputState> input)
    {
        _frames.Enqueue(input);
        return this;
    }

    public ScriptedInput MoveTo(Vector2 at) => Frame(s => s.PointerPosition = at);

    public ScriptedInput Press(Vector2 at) => Frame(s =>
    {
        s.PointerPosition = at;
        s.ButtonPressed[0] = true;
        s.ButtonHeld[0] = true;
    });

    public ScriptedInput Release(Vector2 at) => Frame(s =>
    {
        s.PointerPosition = at;
        s.ButtonHeld[0] = false;
        s.ButtonReleased[0] = true;
    });

    /// <summary>Moves onto the point, presses and releases there: three frames.</summary>
    public ScriptedInput Click(Vector2 at) => MoveTo(at).Press(at).Release(at);

    /// <summary>Clicks the centre of the UI object at the path, where it is now.</summary>
    public ScriptedInput Click(string path) => Click(CenterOf(path));

    /// <summary>Clicks the centre of the GUI button with that text, where the last GUI pass drew it.</summary>
    public ScriptedInput ClickButton(string text)
    {
        if (!Gui.TryFindButton(text, out var r)) throw new InvalidOperationException($"No GUI button '{text}' in the last pass.");
        return Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>Characters typed in one frame.</summary>
    public ScriptedInput Type(string text) => text.Length == 0 ? this : Frame(s => s.Typed.Append(text));

    /// <summary>Clicks the input field at the path, clears what it holds and types the text.</summary>
    public ScriptedInput TypeInto(string path, string text)
    {
        Click(path);
        Frame(s =>
        {
            SceneObject.Find(path)?.GetComponent<InputField>()?.SelectAll();
            s.KeysPressed.Add(Key.Backspace);
        });
        return Type(text);
    }

    /// <summary>Hands the next queued frame to the loop; call before each frame.</summary>
    public void BeforeFrame(GameLoop loop)
    {
        if (_frames.Count > 0) loop.InjectInput(_frames.Dequeue());
    }

    /// <summary>Runs the loop until every queued frame has been played.</summary>
    public void Play(GameLoop loop)
    {
        while (_frames.Count > 0)
        {
            BeforeFrame(loop);
            loop.Frame();
        }
    }

    /// <summary>The screen point at the centre of the UI object at the path.</summary>
    public static Vector2 CenterOf(string path)
    {
        var target = SceneObject.Find(path) ?? throw new InvalidOperationException("no object at " + path);
        var r = RectTransform.Of(target).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
