using Engine;

namespace Game;

/// <summary>
/// Plays a small script of player input into a run, one step after the other:
/// "wait PATH" (until the object is shown), "click PATH", "type PATH TEXT" (click, clear, type),
/// "frames N" (let N frames pass). Lines starting with '#' and empty lines are skipped.
/// </summary>
public sealed class InputScript
{
    private abstract record Step;
    private sealed record Wait(string Path) : Step;
    private sealed record Click(string Path) : Step;
    private sealed record Type(string Path, string Text) : Step;
    private sealed record Frames(int Count) : Step;

    private readonly Queue<Step> _steps = new();
    private readonly ScriptedInput _input = new();
    private int _waitFrames;

    public bool Finished => _steps.Count == 0 && _input.Idle && _waitFrames == 0;

    /// <summary>Reads the script; a line it cannot read is an ArgumentException naming the line.</summary>
    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            Step step = parts[0] switch
            {
                "wait" when parts.Length == 2 => new Wait(parts[1]),
                "click" when parts.Length == 2 => new Click(parts[1]),
                "type" when parts.Length == 3 => new Type(parts[1], parts[2]),
                "frames" when parts.Length == 2 && int.TryParse(parts[1], out int n) && n >= 0 => new Frames(n),
                _ => throw new ArgumentException($"input script line {number}: cannot read \"{line}\""),
            };
            script._steps.Enqueue(step);
        }
        return script;
    }

    /// <summary>Feeds the next frame's input; call once before every frame.</summary>
    public void BeforeFrame(GameLoop loop)
    {
        if (!_input.Idle)
        {
            _input.BeforeFrame(loop);
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (_steps.Count == 0) return;
        switch (_steps.Peek())
        {
            case Wait w:
                if (Shown(w.Path)) _steps.Dequeue();
                return;
            case Frames f:
                _steps.Dequeue();
                _waitFrames = f.Count;
                return;
            case Click c:
                if (!Shown(c.Path)) return;
                _steps.Dequeue();
                _input.Click(c.Path);
                break;
            case Type t:
                if (!Shown(t.Path)) return;
                _steps.Dequeue();
                _input.TypeInto(t.Path, t.Text);
                break;
        }
        _input.BeforeFrame(loop);
    }

    private static bool Shown(string path) => SceneObject.Find(path)?.ActiveInHierarchy == true;
}
