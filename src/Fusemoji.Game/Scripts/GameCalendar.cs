namespace Fusemoji.Game;

/// <summary>Today's date for the game (backup names…); the host registers it, tests set it.</summary>
public interface IGameCalendar
{
    DateOnly Today { get; }
}

/// <summary>The machine's local date.</summary>
public sealed class SystemCalendar : IGameCalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}
