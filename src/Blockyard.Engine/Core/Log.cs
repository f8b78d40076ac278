namespace Blockyard.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The debug log: console (standard error) and, once a folder is set, a log file in it.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static readonly HashSet<string> s_once = new();
    private static StreamWriter? s_file;

    /// <summary>Every line logged, for tests and the on-screen debug log.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Quiets the console (tests); the file and listeners still get every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a message only the first time its key is seen in this process.</summary>
    public static void Once(string key, LogLevel level, string message)
    {
        lock (s_lock)
        {
            if (!s_once.Add(key)) return;
        }
        Write(level, message);
    }

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (s_lock)
        {
            if (ConsoleEnabled) Console.Error.WriteLine(prefix + message);
            try
            {
                s_file?.WriteLine(prefix + message);
                s_file?.Flush();
            }
            catch (IOException)
            {
                s_file = null;
            }
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Starts writing the log to a file (replacing an earlier one of this run).</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            try
            {
                s_file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                if (ConsoleEnabled) Console.Error.WriteLine($"[warn] Log file {path} cannot be written: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>Forgets which once-only messages were said (a new runtime starts afresh).</summary>
    internal static void ResetOnce()
    {
        lock (s_lock) s_once.Clear();
    }
}
