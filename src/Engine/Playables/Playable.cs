namespace Engine.Playables;

/// <summary>
/// A node of a playable graph: a behaviour (or none, for the plain mixer) and weighted inputs.
/// Making one with a behaviour calls the behaviour's create callback at once.
/// </summary>
public sealed class Playable
{
    private Playable[] _inputs;
    private float[] _weights;
    private int _inputCount;

    private Playable(PlayableGraph graph, PlayableBehaviour behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        _inputCount = Math.Max(inputCount, 0);
        _inputs = new Playable[_inputCount];
        _weights = new float[_inputCount];
    }

    public PlayableGraph Graph { get; }

    /// <summary>The input weights, for the director to write without a call per input.</summary>
    internal float[] Weights => _weights;

    public PlayableBehaviour Behaviour { get; }

    public PlayState PlayState { get; internal set; }

    /// <summary>False once the graph is destroyed.</summary>
    public bool IsValid => !Graph.IsDestroyed;

    public int InputCount
    {
        get => _inputCount;
        set
        {
            int n = Math.Max(value, 0);
            if (n > _inputs.Length)
            {
                Array.Resize(ref _inputs, n);
                Array.Resize(ref _weights, n);
            }
            for (int i = n; i < _inputCount; i++) { _inputs[i] = null; _weights[i] = 0; }
            _inputCount = n;
        }
    }

    /// <summary>A playable without a behaviour: the plain mixer of a track.</summary>
    public static Playable Create(PlayableGraph graph, int inputCount = 0) => graph.Add(new Playable(graph, null, inputCount));

    /// <summary>A playable that runs the given behaviour instance.</summary>
    public static Playable Create(PlayableGraph graph, PlayableBehaviour behaviour, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return graph.Add(new Playable(graph, behaviour, inputCount));
    }

    /// <summary>A playable that runs a copy of <paramref name="template"/>.</summary>
    public static Playable CreateFromTemplate(PlayableGraph graph, PlayableBehaviour template, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Create(graph, template.Copy(), inputCount);
    }

    public T GetBehaviour<T>() where T : PlayableBehaviour => Behaviour as T;

    public Playable GetInput(int index) => (uint)index < (uint)_inputCount ? _inputs[index] : null;

    public float GetInputWeight(int index) => (uint)index < (uint)_inputCount ? _weights[index] : 0;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_inputCount) _weights[index] = weight;
    }

    public void ConnectInput(int index, Playable input, float weight = 0)
    {
        if (index >= _inputCount) InputCount = index + 1;
        _inputs[index] = input;
        _weights[index] = weight;
    }
}
