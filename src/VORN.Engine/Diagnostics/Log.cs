namespace VORN.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: plain lines to standard error and to any listeners (tests read them).</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false, lines still reach listeners but are not printed.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (EchoToConsole)
        {
            lock (Gate)
                Console.Error.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
        }
        LineWritten?.Invoke(level, message);
    }
}
