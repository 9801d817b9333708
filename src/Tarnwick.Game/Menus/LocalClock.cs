namespace Tarnwick.Game;

/// <summary>The local wall clock the daily reward counts by; tests and tools may set it.</summary>
public static class LocalClock
{
    // Per thread: each game runs on its own thread, and a test's clock must not leak into another's game.
    [ThreadStatic] static Func<DateTime>? now;

    public static Func<DateTime> Now
    {
#pragma warning disable RS0030 // the one place the game reads the wall clock
        get => now ?? (() => DateTime.Now);
#pragma warning restore RS0030
        set => now = value;
    }

    public static DateTime Read() => Now();

    /// <summary>Back to the system clock.</summary>
    public static void Reset() => now = null;
}
