namespace Slatebrook.Engine;

/// <summary>The engine's diagnostic log. Release builds switch it off.</summary>
public static class Log
{
    public static bool enabled = true;
    /// <summary>Where lines go; the console by default. Tests capture it.</summary>
    public static Action<LogLevel, string> sink = DefaultSink;
    /// <summary>The last lines, newest last, for checks and the on-screen console.</summary>
    public static readonly List<string> recent = new();
    public static int recentCapacity = 200;

    public static void Info(object message) => Write(LogLevel.Info, message?.ToString());
    public static void Warning(object message) => Write(LogLevel.Warning, message?.ToString());
    public static void Error(object message) => Write(LogLevel.Error, message?.ToString());
    public static void Exception(Exception e, object context = null) =>
        Write(LogLevel.Error, (context != null ? $"[{context}] " : "") + e);

    static void Write(LogLevel level, string message)
    {
        if (!enabled) return;
        lock (recent)
        {
            recent.Add(message);
            if (recent.Count > recentCapacity) recent.RemoveAt(0);
        }
        sink?.Invoke(level, message);
    }

    static void DefaultSink(LogLevel level, string message)
    {
        if (level == LogLevel.Info) Console.WriteLine(message);
        else Console.Error.WriteLine($"{level}: {message}");
    }
}

public enum LogLevel { Info, Warning, Error }
