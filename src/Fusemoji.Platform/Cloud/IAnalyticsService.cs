/*
 * Defines the analytics contract: the calls that log an event, and the immutable value an event
 * carries. A parameter's constructor picks its Kind and fills the one matching field, and readers
 * switch on Kind to choose the property to read.
 */
using System.Globalization;

namespace Fusemoji.Platform.Cloud;

/// <summary>One named value carried by an analytics event: a whole number, a real number or a text.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    /// <summary>
    /// The fields that do not match Kind stay at their defaults, so equality and hashing can cover
    /// all three without looking at Kind.
    /// </summary>
    private readonly long integer;
    private readonly double real;
    private readonly string? text;

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Integer;
        integer = value;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Real;
        real = value;
    }

    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Kind = AnalyticsValueKind.Text;
        text = value;
    }

    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    /// <summary>
    /// Nothing is converted between kinds: a parameter built from 2.5 returns 0 here.
    /// </summary>
    public long IntegerValue => integer;
    public double RealValue => real;
    public string TextValue => text ?? "";

    /// <summary>
    /// Kind takes part, so whole 1 and real 1.0 differ. real.Equals, unlike ==, treats NaN as equal
    /// to itself, in step with the hash code.
    /// </summary>
    public bool Equals(AnalyticsParameter other) =>
        Name == other.Name && Kind == other.Kind && integer == other.integer && real.Equals(other.real) && text == other.text;

    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, integer, real, text);
    public static bool operator ==(AnalyticsParameter a, AnalyticsParameter b) => a.Equals(b);
    public static bool operator !=(AnalyticsParameter a, AnalyticsParameter b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Integer => $"{Name}={integer.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsValueKind.Real => $"{Name}={real.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}=\"{text}\"",
    };
}

/// <summary>
/// Integer is the zero value, so a default parameter reports Integer and is recognised by its null
/// Name.
/// </summary>
public enum AnalyticsValueKind { Integer, Real, Text }

/// <summary>
/// Sends analytics events. Every call returns at once; nothing is validated. <see cref="AnalyticsService"/>
/// is the desktop's; tests register a recording one in its place.
/// </summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, string parameterValue);
    /// <summary>
    /// The overload to use for a real number or for several values.
    /// </summary>
    void LogEvent(string name, AnalyticsParameter[] parameters);
}
