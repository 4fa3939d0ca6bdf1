namespace Fusemoji.TestSupport;

/// <summary>The clock service set by a test: a fixed moment, moved on by hand.</summary>
public sealed class SetClock : TimeProvider
{
    private DateTimeOffset now;

    public SetClock(DateOnly day) => now = new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Set(DateOnly day) => now = new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
}
