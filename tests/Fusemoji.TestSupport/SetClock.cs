namespace Fusemoji.TestSupport;

/// <summary>A calendar the test sets: it says the time it was given until told another.</summary>
public sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>Noon of <paramref name="day"/>, so no time zone moves it to another date.</summary>
    public SetClock(DateOnly day) : this(Noon(day)) { }

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>Moves the clock to noon of <paramref name="day"/>.</summary>
    public void Set(DateOnly day) => Now = Noon(day);

    private static DateTimeOffset Noon(DateOnly day) => new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
}
