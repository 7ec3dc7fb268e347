namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Not used by any visible member: its delegates come from the run-time fallback.</summary>
public delegate int Measure(string text, Color color);
