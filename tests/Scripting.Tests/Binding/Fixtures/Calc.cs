/*
 * Gives scripts one static target for each kind of conversion: overloads, by-reference and
 * optional parameters, collections, delegates, events and types. Most methods are pure and return
 * text or numbers that reveal which overload ran or what arrived. The static fields are shared by
 * the whole process, so tests that set them must not overlap and should clear them.
 */
namespace Scripting.Tests.Binding.Fixtures;

/// <summary>Static members of every kind the generator handles.</summary>
[LuaType(Name = "T.Calc")]
public static class Calc
{
    public const int MaxItems = 12;
    public const string Greeting = "hi";

    public static int Counter;
    public static readonly string Fixed = "fixed";
    public static string Title { get; set; } = "calc";

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// The prefix tells which overload was chosen; the invariant culture keeps 2.5 from becoming
    /// 2,5.
    /// </summary>
    public static string Pick(int v) => "int:" + v;
    public static string Pick(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Pick(string v) => "string:" + v;

    public static string Kind(Animal a) => "animal";
    public static string Kind(Dog d) => "dog";

    /// <summary>
    /// Yields two results: 7 gives false with half = 3.
    /// </summary>
    public static bool TryHalf(int v, out int half)
    {
        half = v / 2;
        return v % 2 == 0;
    }

    /// <summary>
    /// Changes both arguments rather than exchanging them: 1 and "a" become 2 and "a!".
    /// </summary>
    public static void Swap(ref int a, ref string b)
    {
        a += 1;
        b += "!";
    }

    public static int Sum(params int[] values) => values.Sum();

    public static string Format(string format, params object[] args) => string.Format(format, args);

    /// <summary>
    /// With only a = 1 the result is 1 + 5 + 1 = 7.
    /// </summary>
    public static int Optional(int a, int b = 5, string c = "x") => a + b + c.Length;

    public static long Big(long v) => v * 2;

    public static float Half(float v) => v / 2;

    public static bool Not(bool v) => !v;

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    /// <summary>
    /// Wraps around at three: value 2 goes back to 0.
    /// </summary>
    public static Color Next(Color c) => (Color)(((int)c + 1) % 3);

    public static int ListSum(List<int> values) => values.Sum();

    public static int ArrayLength(string[] values) => values.Length;

    /// <summary>
    /// Sorted by key, so the text does not depend on the dictionary's order.
    /// </summary>
    public static string Keys(Dictionary<string, int> map) =>
        string.Join(",", map.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    public static List<string> Words(string text) => text.Split(' ').ToList();

    public static Dictionary<string, int> Lengths(string[] words) => words.ToDictionary(w => w, w => w.Length);

    /// <summary>
    /// NaN is a valid key here, but a Lua table refuses it.
    /// </summary>
    public static Dictionary<double, int> Scores() => new() { [double.NaN] = 1, [2.5] = 2 };

    public static int Apply(Func<int, int> f, int v) => f(v);

    public static Action<string> Stored;

    public static void Store(Action<string> handler) => Stored = handler;

    /// <summary>
    /// Null stays null.
    /// </summary>
    public static int? MaybeDouble(int? v) => v * 2;

    public static Point Origin() => new Point { X = 0, Y = 0 };

    public static object Echo(object o) => o;

    public static Opaque MakeOpaque() => new Opaque();

    public static string Describe(Opaque o) => o == null ? "none" : "opaque";

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static event Action<int> Ticked;

    public static void Tick(int n) => Ticked?.Invoke(n);

    public static string TypeName(Type t) => t?.Name;

    /// <summary>
    /// Calls f in two ways, through a typed delegate and through Call. If f doubles its argument, v
    /// = 3 gives 6 + 200 = 206. The cast needs the first result of Call to be a boxed long.
    /// </summary>
    public static long Relay(ScriptFunction f, int v)
    {
        var typed = (Func<int, int>)f.ToDelegate(typeof(Func<int, int>));
        return typed(v) + (long)f.Call(100)[0];
    }

    public static ScriptFunction Same(ScriptFunction f) => f;

    public static Delegate Kept;

    public static LuaEnv EnvToDispose;

    /// <summary>
    /// Must be set before CallFromOtherThread runs.
    /// </summary>
    public static Action OtherThreadCall;

    /// <summary>Runs the stored callback on another thread while the calling script waits.</summary>
    public static string CallFromOtherThread()
    {
        string outcome = "called";
        var t = new Thread(() =>
        {
            // The message is carried back as the outcome, because an exception left unhandled on
            // this thread would end the process.
            try { OtherThreadCall(); }
            catch (InvalidOperationException e) { outcome = e.Message; }
        });
        t.Start();
        // Waiting here makes it certain that outcome is final when it is returned.
        t.Join();
        return outcome;
    }

    public static void DisposeEnv() => EnvToDispose.Dispose();

    public static Type TypeOfMeasure() => typeof(Measure);

    public static string DelegateTypeName(Delegate d) => d?.GetType().Name;

    public static int MeasureWith(ScriptFunction f, Type delegateType)
    {
        // The cast holds only if delegateType is Measure, which TypeOfMeasure supplies.
        var measure = (Measure)f.ToDelegate(delegateType);
        // Stored before the call, so the delegate is kept even if the callback raises.
        Kept = measure;
        return measure("abc", Color.Blue);
    }

    [LuaHide]
    public static string Secret() => "secret";
}
