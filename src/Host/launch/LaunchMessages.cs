using System.Text.Json;

namespace mirt;

/// <summary>The fixed JSON messages the launch sends to the native side.</summary>
internal static class LaunchMessages
{
    public static string OnAwake(string persistentPath)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("methodName", "VTOnAwake");
            w.WriteString("persistentPath", persistentPath);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
