namespace Skirmish.Integration.Tests;

/// <summary>Counts over a rectangle of an RGBA screenshot, for checks of what a picture shows.</summary>
internal static class Pixels
{
    /// <summary>Pixels in x0..x1, y0..y1 (the ends excluded) whose red, green and blue pass the test.</summary>
    public static int Count(byte[] px, int w, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * w + x) * 4;
                if (test(px[i], px[i + 1], px[i + 2])) n++;
            }
        return n;
    }

    /// <summary>Pixels of the whole w x h picture that pass the test.</summary>
    public static int Count(byte[] px, int w, int h, Func<int, int, int, bool> test) => Count(px, w, 0, 0, w, h, test);

    /// <summary>Pixels in the rectangle where two pictures of one size differ clearly (more than 60 over the three channels).</summary>
    public static int Differing(byte[] a, byte[] b, int w, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var i = (y * w + x) * 4;
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) n++;
            }
        return n;
    }
}
