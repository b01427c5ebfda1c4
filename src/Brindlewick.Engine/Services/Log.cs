namespace Brindlewick.Engine.Services;

/// <summary>Process-wide log with a switchable debug level; warnings and errors always go out.</summary>
public static class Log
{
    private static Action<string> _sink = Console.Error.WriteLine;

    /// <summary>Whether <see cref="Debug"/> lines are written; the save store turns this off at start.</summary>
    public static bool DebugEnabled { get; set; } = true;

    /// <summary>Where finished log lines go; defaults to standard error. Setting null restores the default.</summary>
    public static Action<string> Sink
    {
        get => _sink;
        set => _sink = value ?? Console.Error.WriteLine;
    }

    /// <summary>Writes a debug line when <see cref="DebugEnabled"/> is set.</summary>
    public static void Debug(string m)
    {
        if (DebugEnabled)
        {
            Write("DEBUG", m);
        }
    }

    /// <summary>Writes an informational line.</summary>
    public static void Info(string m) => Write("INFO", m);

    /// <summary>Writes a warning line.</summary>
    public static void Warn(string m) => Write("WARN", m);

    /// <summary>Writes an error line.</summary>
    public static void Error(string m) => Write("ERROR", m);

    private static void Write(string level, string message)
    {
        try
        {
            _sink($"[{level}] {message}");
        }
        catch (IOException)
        {
            // A closed stderr must never take the game down with it.
        }
    }
}
