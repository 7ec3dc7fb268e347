using System.Text;
using System.Text.Json;

namespace mirt;

/// <summary>
/// The fixed JSON messages the launch sends to the native side: one object, string members in a
/// fixed order, no white space. Written by a JSON writer so quotes and backslashes in a value
/// (a folder path) keep the text valid.
/// </summary>
internal static class LaunchMessages
{
    public static string OnAwake(string persistentPath) =>
        Message("VTOnAwake", ("persistentPath", persistentPath));

    public static string GetSubPackageName() => Message("GetSubPackageName");

    public static string ExtractStarted() => Message("OnDataTrack", ("type", "ExtractStarted"));

    public static string ExtractFinished() => Message("OnDataTrack", ("type", "ExtractFinished"));

    private static readonly JsonWriterOptions s_options = new()
    {
        // Paths and texts stay readable; only what JSON requires is escaped.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static string Message(string methodName, params (string Name, string Value)[] members)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, s_options))
        {
            w.WriteStartObject();
            w.WriteString("methodName", methodName);
            foreach (var (name, value) in members) w.WriteString(name, value ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
