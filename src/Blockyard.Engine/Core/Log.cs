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

    /// <summary>A line said this many times in a row is then only counted until another line comes.</summary>
    public const int MaxRepeats = 3;

    /// <summary>The log file stops growing here: 10 MB.</summary>
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;

    /// <summary>The bound of the log file (tests set a small one).</summary>
    internal static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    private static string? s_last;
    private static int s_repeats;
    private static long s_fileBytes;
    private static bool s_fileFull;

    public static void Write(LogLevel level, string message)
    {
        string line = Prefix(level) + message;
        lock (s_lock)
        {
            // The same line again and again (a fault in every physics step) is counted, not written each time.
            if (line != s_last)
            {
                FlushRepeats();
                s_last = line;
                Emit(line);
            }
            else if (++s_repeats < MaxRepeats) Emit(line);
        }
        Written?.Invoke(level, message);
    }

    /// <summary>
    /// Writes an error nothing handled, with its whole trace, to the log file only (standard error gets one line
    /// from the caller), and flushes it, since the process ends next.
    /// </summary>
    public static void Crash(string trace)
    {
        lock (s_lock)
        {
            FlushRepeats();
            s_last = null;
            bool console = ConsoleEnabled;
            ConsoleEnabled = false;
            try { Emit("[error] The game stopped on an unexpected error: " + trace, crash: true); }
            finally { ConsoleEnabled = console; }
            // Without a log file the trace is not lost: standard error gets it after all.
            if (s_file == null && console) Console.Error.WriteLine("[error] " + trace);
        }
    }

    private static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };

    /// <summary>Says how often the last line came again beyond what was written of it.</summary>
    private static void FlushRepeats()
    {
        int hidden = s_repeats - (MaxRepeats - 1);
        if (s_last != null && hidden > 0) Emit($"(the line above came {hidden} more time{(hidden == 1 ? "" : "s")})");
        s_repeats = 0;
    }

    /// <summary>The end of the bound kept for the trace of a crash, so a full log still tells why the game stopped.</summary>
    private const long CrashReserve = 64 * 1024;

    private static void Emit(string line, bool crash = false)
    {
        if (ConsoleEnabled) Console.Error.WriteLine(line);
        if (s_file == null || (s_fileFull && !crash)) return;
        try
        {
            if (crash)
            {
                if (line.Length > CrashReserve / 4) line = line[..(int)(CrashReserve / 4)] + " ...";
                s_file.WriteLine(line);
            }
            else if (s_fileBytes + System.Text.Encoding.UTF8.GetByteCount(line) + 1 > MaxFileBytes - CrashReserve)
            {
                s_fileFull = true;
                s_file.WriteLine($"[warn] The log has reached its bound of {MaxFileBytes:N0} bytes; later lines go to standard error only.");
            }
            else
            {
                s_file.WriteLine(line);
                s_fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            }
            s_file.Flush();
        }
        catch (IOException)
        {
            s_file = null;
        }
    }

    /// <summary>
    /// Starts writing the log to a file. What stood at the path before (the previous run's log) is kept beside it
    /// as "name.1", replacing the one before that. The file is always made afresh, never opened through a link or
    /// onto a device or pipe left in its place: whatever was there is only renamed.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            try
            {
                CloseFileLocked();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                string previous = path + ".1";
                if (KindAt(path) is not (FileKind.Missing or FileKind.Folder) && KindAt(previous) != FileKind.Folder)
                    File.Move(path, previous, overwrite: true);
                // CreateNew fails rather than follow anything that appeared at the path meanwhile.
                s_file = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite));
                s_fileBytes = 0;
                s_fileFull = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                if (ConsoleEnabled) Console.Error.WriteLine($"[warn] Log file {path} cannot be written: {e.Message}");
            }
        }
    }

    private static FileKind KindAt(string path) => SafeFile.KindOf(path, followLinks: false);

    public static void CloseFile()
    {
        lock (s_lock) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        FlushRepeats();
        s_last = null;
        s_file?.Dispose();
        s_file = null;
    }

    /// <summary>Forgets which once-only messages were said (a new runtime starts afresh).</summary>
    internal static void ResetOnce()
    {
        lock (s_lock) s_once.Clear();
    }
}
