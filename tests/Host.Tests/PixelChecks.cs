/*
 * Compares colours and counts bright pixels, for tests that check rendered images.
 */
using Engine;

namespace Host.Tests;

/// <summary>Pixel comparisons for screenshots, with a tolerance.</summary>
public static class PixelChecks
{
    /// <summary>
    /// Alpha is not compared, and a difference equal to the tolerance passes.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 0.1f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Light pixels (text ink) in a rectangle.</summary>
    public static int Ink(Texture t, int x0, int y0, int w, int h, float minRed = 0.8f, float minGreen = 0.6f)
    {
        int n = 0;
        // The far edges are excluded: x0 = 10 and w = 3 read columns 10, 11 and 12.
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var c = t.GetPixel(x, y);
                // Blue is ignored, and both limits are strict.
                if (c.R > minRed && c.G > minGreen) n++;
            }
        return n;
    }
}
