namespace Engine;

/// <summary>
/// The engine's random numbers (xoshiro128**). Every run starts from the same seed, so a run on
/// the stepped clock repeats exactly; <see cref="Seed"/> starts another sequence.
/// </summary>
public static class SeededRandom
{
    public const int DefaultSeed = 1;

    private static uint s0, s1, s2, s3;
    private static bool s_registered;

    static SeededRandom() => Seed(DefaultSeed);

    public static void Seed(int seed)
    {
        if (!s_registered) { s_registered = true; FrameSystems.Register(Resetter.Instance); }
        // SplitMix spreads one number over the four words, which must not all be zero.
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>32 random bits.</summary>
    public static uint NextBits()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => (NextBits() >> 8) / (float)((1 << 24) - 1);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer from min up to but not including max; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextBits() * span >> 32));
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private sealed class Resetter : IFrameSystem
    {
        public static readonly Resetter Instance = new();
        public void Reset() => Seed(DefaultSeed);
    }
}
