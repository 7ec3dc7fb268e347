using System.Text.Json;

namespace Engine;

/// <summary>
/// Stands where the phone's native side would. The host hands it JSON message texts; it keeps
/// them for inspection and, by a table of rules, calls a registered receiver back by method name
/// with one text, some frames later, as the native side's delivery would. Tests and the command
/// line fill the rules; <see cref="Deliver"/> calls a receiver directly, as an unasked native
/// call would.
/// </summary>
public static class NativeBridge
{
    private sealed record Pending(int DueFrame, string Receiver, string Method, string Text);

    private static readonly object s_lock = new();
    private static readonly List<string> s_sent = new();
    private static readonly List<NativeReplyRule> s_rules = new();
    private static readonly Dictionary<NativeReplyRule, int> s_used = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<string, Action<string, string>> s_receivers = new(StringComparer.Ordinal);
    private static readonly List<Pending> s_pending = new();

    /// <summary>When false the native side is absent: messages are not taken and nothing answers.</summary>
    public static bool IsAvailable { get; set; } = true;

    /// <summary>The receiver a rule without its own receiver answers.</summary>
    public static string DefaultReceiver { get; set; }

    /// <summary>Every message text taken, in order.</summary>
    public static IReadOnlyList<string> SentMessages { get { lock (s_lock) return s_sent.ToArray(); } }

    /// <summary>Method names of the messages taken, in order (null for a text that was not a JSON object with one).</summary>
    public static IReadOnlyList<string> SentMethods { get { lock (s_lock) return s_sent.Select(MethodOf).ToArray(); } }

    public static event Action<string> MessageSent;

    /// <summary>Lets the bridge call an object back by name; the callback takes the method name and the text.</summary>
    public static void RegisterReceiver(string name, Action<string, string> receive)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(receive);
        FrameSystems.Register(Stepper.Instance);
        lock (s_lock) s_receivers[name] = receive;
    }

    public static void UnregisterReceiver(string name)
    {
        lock (s_lock) s_receivers.Remove(name ?? "");
    }

    public static void AddRule(NativeReplyRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        FrameSystems.Register(Stepper.Instance);
        lock (s_lock) s_rules.Add(rule);
    }

    public static void ClearRules()
    {
        lock (s_lock) { s_rules.Clear(); s_used.Clear(); }
    }

    /// <summary>Takes one message from the host; false when the native side is absent.</summary>
    public static bool Send(string json)
    {
        if (!IsAvailable) return false;
        FrameSystems.Register(Stepper.Instance);
        json ??= "";
        string method = MethodOf(json);
        if (method == null) Log.Warning("Native bridge: the message is not a JSON object with a methodName: " + json);
        lock (s_lock)
        {
            s_sent.Add(json);
            if (method != null)
                foreach (var rule in s_rules)
                {
                    if (!rule.Matches(method)) continue;
                    s_used.TryGetValue(rule, out int used);
                    if (rule.Times > 0 && used >= rule.Times) continue;
                    s_used[rule] = used + 1;
                    s_pending.Add(new Pending(Time.FrameCount + Math.Max(1, rule.AfterFrames),
                        rule.Receiver ?? DefaultReceiver, rule.ReplyMethod, rule.ReplyText));
                }
        }
        try { MessageSent?.Invoke(json); }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }

    /// <summary>Queues a call from the native side to a receiver, some frames from now (at least the next frame).</summary>
    public static void Post(string receiver, string method, string text, int afterFrames = 1)
    {
        FrameSystems.Register(Stepper.Instance);
        lock (s_lock) s_pending.Add(new Pending(Time.FrameCount + Math.Max(1, afterFrames), receiver ?? DefaultReceiver, method, text ?? ""));
    }

    /// <summary>Calls a receiver at once; false when no receiver has that name.</summary>
    public static bool Deliver(string receiver, string method, string text)
    {
        Action<string, string> target;
        lock (s_lock) s_receivers.TryGetValue(receiver ?? DefaultReceiver ?? "", out target);
        if (target == null)
        {
            Log.Warning($"Native bridge: no receiver named {receiver ?? DefaultReceiver} for {method}");
            return false;
        }
        try { target(method, text ?? ""); }
        catch (Exception e) { Log.Exception(e); }
        return true;
    }

    /// <summary>Forgets the messages taken (rules and receivers stay).</summary>
    public static void ClearSent()
    {
        lock (s_lock) s_sent.Clear();
    }

    private static string MethodOf(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object &&
                   doc.RootElement.TryGetProperty("methodName", out var m) && m.ValueKind == JsonValueKind.String
                ? m.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    private static void DeliverDue()
    {
        List<Pending> due = null;
        lock (s_lock)
        {
            for (int i = 0; i < s_pending.Count; i++)
                if (s_pending[i].DueFrame <= Time.FrameCount) (due ??= new()).Add(s_pending[i]);
            if (due == null) return;
            s_pending.RemoveAll(p => p.DueFrame <= Time.FrameCount);
        }
        foreach (var p in due) Deliver(p.Receiver, p.Method, p.Text);
    }

    /// <summary>Delivers due answers before components update, and clears everything when the world ends.</summary>
    private sealed class Stepper : IFrameSystem
    {
        public static readonly Stepper Instance = new();

        public void BeforeUpdate() => DeliverDue();

        public void Reset()
        {
            lock (s_lock)
            {
                s_sent.Clear();
                s_rules.Clear();
                s_used.Clear();
                s_receivers.Clear();
                s_pending.Clear();
            }
            IsAvailable = true;
            DefaultReceiver = null;
            MessageSent = null;
        }
    }
}
