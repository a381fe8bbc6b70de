namespace Kestrune.Engine;

/// <summary>Receives the diagnostic log's lines. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void WriteLine(string line);
}

/// <summary>
/// The plain diagnostic log: one line per call, no levels, no timestamps. Lines go to every process-wide sink, and to
/// the sinks of the engine that runs on the calling thread (so several headless clients in one test process each
/// capture their own lines).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>Writes one line. Line breaks inside <paramref name="line"/> are kept as spaces, so a line stays a line.</summary>
    public static void Write(string line)
    {
        var text = line.Contains('\n') || line.Contains('\r') ? line.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ') : line;
        foreach (var sink in Volatile.Read(ref _sinks))
            Deliver(sink, text);
        if (GameEngine.Current is { } engine)
            foreach (var sink in engine.LogSinks)
                Deliver(sink, text);
    }

    /// <summary>The line followed by the values, space separated, the way the game appends values to a text.</summary>
    public static void Write(string line, params object?[] values) =>
        Write(values.Length == 0 ? line : line + " " + string.Join(" ", values.Select(v => v?.ToString() ?? "null")));

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
            _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    private static void Deliver(ILogSink sink, string text)
    {
        try
        {
            sink.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk or a closed file must not take the game down with it.
        }
    }
}

/// <summary>Writes lines to the standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void WriteLine(string line) => Console.Out.WriteLine(line);
}

/// <summary>Appends lines to a file (created with its folder), flushing each line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The log's file name in the user data folder.</summary>
    public const string DefaultFileName = "kestrune.log";

    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void WriteLine(string line)
    {
        lock (_gate)
            _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory for tests to read. Thread-safe.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<string> _lines = [];

    public void WriteLine(string line)
    {
        lock (_gate)
            _lines.Add(line);
    }

    /// <summary>A snapshot of the lines so far, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    /// <summary>True when some line contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>How many lines equal <paramref name="line"/> exactly.</summary>
    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (_gate)
            _lines.Clear();
    }
}
