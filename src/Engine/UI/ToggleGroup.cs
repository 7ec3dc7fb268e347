namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false, the toggle that is on cannot be switched off by itself.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.All(o => o == t || !o.IsOn);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn && !t.IsDestroyed)
            {
                // Switching the others off must not be refused for being the last one on.
                bool allow = AllowSwitchOff;
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }

    public Toggle FirstOn() => _toggles.FirstOrDefault(t => t.IsOn);
}
