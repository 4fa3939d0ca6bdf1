/*
 * Small immutable value types for UI geometry and colour, shared by layout and drawing code. As
 * record structs they compare by value, field by field and without tolerance, so callers can skip
 * a write when nothing changed. Vector2 and Vector3 convert into each other implicitly, Rect
 * derives its edges and centre from its corner and size, and Color keeps float channels until ToSK
 * rounds them into SkiaSharp's bytes. Channels are not clamped before that last step.
 */
using System.Globalization;
using SkiaSharp;

namespace Fusemoji.Engine;

/// <summary>A 2D vector in canvas units. Layout space is y-up: (0, 0) is the lower-left of a rectangle.</summary>
public readonly record struct Vector2(float x, float y)
{
    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static readonly Vector2 half = new(0.5f, 0.5f);
    public static readonly Vector2 up = new(0, 1);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float k) => new(a.x * k, a.y * k);
    public static Vector2 operator *(float k, Vector2 a) => new(a.x * k, a.y * k);
    public static Vector2 operator /(Vector2 a, float k) => new(a.x / k, a.y / k);

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range extrapolate along the
    /// same line.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>
    /// Drops z without needing a cast, so a Vector3 that passes through Vector2 comes back with z =
    /// 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###})");
}

/// <summary>A position with a depth component, for local positions written as (x, y, z).</summary>
public readonly record struct Vector3(float x, float y, float z = 0)
{
    public static readonly Vector3 one = new(1, 1, 1);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x:0.###}, {y:0.###}, {z:0.###})");
}

/// <summary>A rectangle in layout space (y-up): x, y is the lower-left corner.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);
    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.x >= x && p.x <= xMax && p.y >= y && p.y <= yMax;
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})");
}

/// <summary>A colour with straight (not premultiplied) channels from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour; write it as #RRGGBB or #RRGGBBAA.");
        // Six digits carry no alpha, so the value moves up one byte and gets 0xFF as opaque:
        // B58CFF becomes B58CFFFF, which unpacks below to r 181/255, g 140/255, b 1, a 1.
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color operator *(Color p, Color q) => new(p.r * q.r, p.g * q.g, p.b * q.b, p.a * q.a);
    public static Color Lerp(Color p, Color q, float t) =>
        new(p.r + (q.r - p.r) * t, p.g + (q.g - p.g) * t, p.b + (q.b - p.b) * t, p.a + (q.a - p.a) * t);

    public SKColor ToSK() => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    public SKColor ToSK(float alphaFactor) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a * alphaFactor));
    /// <summary>
    /// Clamping here lets tints and interpolation overshoot 0 to 1 without wrapping the byte: 1.2
    /// rounds to 306 and becomes 255. MathF.Round takes halves to the even number, so 0.5 gives
    /// 127.5 and becomes 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
