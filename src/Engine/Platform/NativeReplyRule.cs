using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// One answer of the native-side simulator: when a message with <see cref="OnMethod"/> arrives
/// ("*" for any), call <see cref="ReplyMethod"/> on the receiver with <see cref="ReplyText"/>
/// after <see cref="AfterFrames"/> frames.
/// </summary>
public sealed record NativeReplyRule(string OnMethod, string ReplyMethod, string ReplyText, int AfterFrames = 1)
{
    /// <summary>The receiver's name; null means the bridge's default receiver.</summary>
    public string Receiver { get; init; }

    /// <summary>How many messages the rule answers; 0 answers every one.</summary>
    public int Times { get; init; }

    public bool Matches(string method) => OnMethod == "*" || string.Equals(OnMethod, method, StringComparison.Ordinal);

    /// <summary>
    /// Reads the command-line form "onMethod|replyMethod|frames|text" (the text is everything after
    /// the third bar, so it may hold bars and JSON), optionally preceded by "receiver:" as in
    /// "Name:onMethod|replyMethod|frames|text".
    /// </summary>
    public static NativeReplyRule Parse(string rule)
    {
        if (string.IsNullOrEmpty(rule)) throw new FormatException("An empty native reply rule.");
        var parts = rule.Split('|', 4);
        if (parts.Length < 4) throw new FormatException($"A native reply rule needs onMethod|replyMethod|frames|text: {rule}");
        string on = parts[0], receiver = null;
        int colon = on.IndexOf(':');
        if (colon >= 0) { receiver = on[..colon]; on = on[(colon + 1)..]; }
        if (on.Length == 0 || parts[1].Length == 0) throw new FormatException($"A native reply rule needs both method names: {rule}");
        if (!int.TryParse(parts[2], out int frames) || frames < 0) throw new FormatException($"A native reply rule needs a frame count of 0 or more: {rule}");
        return new NativeReplyRule(on, parts[1], parts[3], frames) { Receiver = string.IsNullOrEmpty(receiver) ? null : receiver };
    }

    /// <summary>Reads a JSON array of rules: [{"on":..,"reply":..,"text":..,"frames":..,"receiver":..,"times":..}].</summary>
    public static List<NativeReplyRule> ParseList(string json)
    {
        var list = new List<NativeReplyRule>();
        if (JsonNode.Parse(json) is not JsonArray array) throw new FormatException("Native reply rules are a JSON array.");
        foreach (var item in array)
        {
            if (item is not JsonObject o) throw new FormatException("A native reply rule is a JSON object.");
            string on = (string)o["on"], reply = (string)o["reply"];
            if (string.IsNullOrEmpty(on) || string.IsNullOrEmpty(reply)) throw new FormatException("A native reply rule needs \"on\" and \"reply\".");
            list.Add(new NativeReplyRule(on, reply, (string)o["text"] ?? "", (int?)o["frames"] ?? 1)
            {
                Receiver = (string)o["receiver"],
                Times = (int?)o["times"] ?? 0,
            });
        }
        return list;
    }
}
