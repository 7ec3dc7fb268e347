namespace Engine;

/// <summary>A layer of an animator controller: its states, the one it starts in, and its weight over the layers below.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float weight, IReadOnlyList<AnimatorState> states, int defaultState)
    {
        Name = name;
        NameHash = Engine.NameHash.Of(name);
        DefaultWeight = weight;
        States = states;
        DefaultState = defaultState;
    }

    public string Name { get; }
    public int NameHash { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Index in <see cref="States"/> of the state the layer starts in; -1 when it has none.</summary>
    public int DefaultState { get; }

    internal int FindState(int hash)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].FullPathHash == hash) return i;
        for (int i = 0; i < States.Count; i++)
            if (States[i].NameHash == hash) return i;
        return -1;
    }
}
