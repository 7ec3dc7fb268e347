using System.Text.Json;

namespace Engine;

internal static class JsonText
{
    /// <summary>Hand-written content files may carry comments and trailing commas.</summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
}
