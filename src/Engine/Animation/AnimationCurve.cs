namespace Engine;

/// <summary>A float over time: samples at rising times, straight lines between them, held flat beyond the ends.</summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <summary>Samples as times and values of the same length; times must rise and every number be finite.</summary>
    public AnimationCurve(float[] times, float[] values)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length != values.Length) throw new ArgumentException("a curve needs as many values as times");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || !float.IsFinite(values[i])) throw new ArgumentException("a curve's samples must be finite numbers");
            if (i > 0 && times[i] <= times[i - 1]) throw new ArgumentException("a curve's times must rise");
        }
        _times = (float[])times.Clone();
        _values = (float[])values.Clone();
    }

    public static AnimationCurve Constant(float value) => new(new[] { 0f }, new[] { value });

    public int Count => _times.Length;
    public float TimeAt(int i) => _times[i];
    public float ValueAt(int i) => _values[i];

    /// <summary>Time of the last sample (0 for an empty curve).</summary>
    public float EndTime => _times.Length == 0 ? 0 : _times[^1];

    public float Evaluate(float time)
    {
        var t = _times;
        int n = t.Length;
        if (n == 0) return 0;
        if (time <= t[0] || float.IsNaN(time)) return _values[0];
        if (time >= t[n - 1]) return _values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid; else hi = mid;
        }
        float f = (time - t[lo]) / (t[hi] - t[lo]);
        return _values[lo] + (_values[hi] - _values[lo]) * f;
    }
}
