namespace Engine;

public enum ImmediateTopology
{
    /// <summary>Every three vertices make a triangle.</summary>
    Triangles,
    /// <summary>Every two vertices make a line.</summary>
    Lines,
}
