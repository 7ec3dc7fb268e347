using Engine;

namespace Game;

/// <summary>The command line of gamehost.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public int Frames = -1;
    public string Streaming;
    public string Persistent;
    public string Package;
    public string Screenshot;
    public string ReportUri;
    public string StartupUrl;

    /// <summary>A development scene to open instead of the launch.</summary>
    public string Scene;

    /// <summary>Seconds a stepped clock moves per frame; headless runs always step (1/60 unless given).</summary>
    public double? Step;

    /// <summary>The public key text that checks the signed Lua bundle of the editions that sign it.</summary>
    public string LuaPublicKey;

    /// <summary>Seconds of game time a download may go without a new byte before it fails; null keeps the default.</summary>
    public float? DownloadTimeout;

    /// <summary>Player input to play into the run (see <see cref="InputScript"/>).</summary>
    public InputScript Input;

    /// <summary>Answers of the native-side simulator, in the form "onMethod|replyMethod|frames|text".</summary>
    public readonly List<NativeReplyRule> NativeReplies = new();

    public const string Usage =
        "usage: gamehost [--headless] [--frames N] [--streaming DIR] [--persistent DIR] [--package NAME]\n" +
        "                [--screenshot FILE] [--report-uri URL] [--startup-url URL] [--step SECONDS]\n" +
        "                [--lua-public-key FILE] [--input FILE] [--download-timeout SECONDS]\n" +
        "                [--native-reply onMethod|replyMethod|frames|text]... [--native-replies FILE.json]";

    /// <summary>Parses the arguments; throws ArgumentException with a readable text on bad input.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), out o.Frames) || o.Frames < 1) throw new ArgumentException("--frames needs a whole number above 0");
                    break;
                case "--streaming": o.Streaming = Path.GetFullPath(Next()); break;
                case "--persistent": o.Persistent = Path.GetFullPath(Next()); break;
                case "--package": o.Package = Next(); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Next()); break;
                case "--report-uri": o.ReportUri = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--step":
                    if (!double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double step) || step <= 0 || step > 10)
                        throw new ArgumentException("--step needs seconds above 0 and at most 10");
                    o.Step = step;
                    break;
                case "--lua-public-key":
                    string keyFile = Next();
                    try { o.LuaPublicKey = File.ReadAllText(keyFile).Trim(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    { throw new ArgumentException($"--lua-public-key {keyFile}: {e.Message}"); }
                    break;
                case "--input":
                    string inputFile = Next();
                    try { o.Input = InputScript.Parse(File.ReadAllText(inputFile)); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    { throw new ArgumentException($"--input {inputFile}: {e.Message}"); }
                    break;
                case "--startup-url":
                    o.StartupUrl = Next();
                    if (!Uri.TryCreate(o.StartupUrl, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        throw new ArgumentException("--startup-url needs an http(s) address");
                    break;
                case "--download-timeout":
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float timeout) || timeout <= 0 || timeout > 3600)
                        throw new ArgumentException("--download-timeout needs seconds above 0 and at most 3600");
                    o.DownloadTimeout = timeout;
                    break;
                case "--native-reply":
                    try { o.NativeReplies.Add(NativeReplyRule.Parse(Next())); }
                    catch (FormatException e) { throw new ArgumentException("--native-reply: " + e.Message); }
                    break;
                case "--native-replies":
                    string file = Next();
                    try { o.NativeReplies.AddRange(NativeReplyRule.ParseList(File.ReadAllText(file))); }
                    catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
                    { throw new ArgumentException($"--native-replies {file}: {e.Message}"); }
                    break;
                case "-h" or "--help": throw new ArgumentException(Usage);
                default: throw new ArgumentException($"unknown option {a}\n{Usage}");
            }
        }
        if (o.Package != null && (o.Package.Length == 0 || o.Package.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || o.Package.Contains("..")))
            throw new ArgumentException("--package needs a plain package name");
        return o;
    }

    /// <summary>Shipped content: the given folder, else the built content of the package, else beside the program.</summary>
    public string ResolveStreaming() =>
        Streaming ?? (Package != null ? Path.GetFullPath(Path.Combine("build", "streaming", Package))
                                      : Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));

    public string ResolvePersistent() =>
        Persistent ?? Path.GetFullPath(Path.Combine("build", "persistent", Package ?? "default"));
}
