namespace ContentBuild;

/// <summary>Content that cannot be built as it is; the message says which file and why.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message, Exception inner = null) : base(message, inner) { }
}
