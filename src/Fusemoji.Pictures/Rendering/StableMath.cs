namespace Fusemoji.Pictures.Rendering;

/// <summary>
/// Arithmetic whose result is the same on every machine: only IEEE basic operations and
/// square roots, no platform maths library, no string hash codes.
/// </summary>
internal static class StableMath
{
    /// <summary>FNV-1a over the UTF-16 code units, fixed across runs and processes.</summary>
    public static uint Hash(string a, string b)
    {
        var h = 2166136261u;
        foreach (var c in a) h = (h ^ c) * 16777619u;
        h = (h ^ '_') * 16777619u;
        foreach (var c in b) h = (h ^ c) * 16777619u;
        return h;
    }

    /// <summary>Sine and cosine of an angle in degrees by a Taylor series.</summary>
    public static (double Sin, double Cos) SinCos(double degrees)
    {
        var d = degrees % 360.0;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        var x = d * (Math.PI / 180.0);
        double sin = 0, cos = 0, term = x;
        for (var n = 1; n < 30; n += 2)
        {
            sin += term;
            term *= -x * x / ((n + 1) * (n + 2));
        }
        term = 1;
        for (var n = 0; n < 30; n += 2)
        {
            cos += term;
            term *= -x * x / ((n + 1) * (n + 2));
        }
        return (sin, cos);
    }
}
