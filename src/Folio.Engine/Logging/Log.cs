namespace Folio.Engine.Logging;

/// <summary>A log line's level. <see cref="Developer"/> lines (what a component prints to follow its own
/// working: a bare flag, "Video Ready") are kept and raised like the others but reach the console only
/// when <see cref="Log.ShowDeveloperLines"/> is on.</summary>
public enum LogLevel { Developer = -1, Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, double FrameTime)
{
    public override string ToString() => Text;
}

/// <summary>
/// The engine's log: plain text lines at three levels, without prefixes. Lines go to the console (info to
/// standard output, warnings and errors to standard error) and to <see cref="LineWritten"/>; the last
/// <see cref="Capacity"/> lines are kept for tests and scenario expectations.
/// May be written from the main thread only; worker threads hand their messages to the main thread first.
/// A world's log checks that (<see cref="Threading.ThreadAffinity"/>): a write from a thread that may not
/// use the world throws.
/// </summary>
public sealed class Log
{
    private readonly Queue<LogLine> _lines = new();
    private readonly Func<double> _now;
    private readonly Threading.ThreadAffinity? _affinity;

    /// <summary>A log of its own, on no world, whose times come from <paramref name="now"/> (none: 0).</summary>
    public Log(Func<double>? now = null) => _now = now ?? (() => 0);

    internal Log(Func<double> now, Threading.ThreadAffinity affinity)
    {
        _now = now;
        _affinity = affinity;
    }

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Developer lines go to the console too; on when the environment variable FOLIO_LOG is
    /// "developer".</summary>
    public bool ShowDeveloperLines { get; set; } = Environment.GetEnvironmentVariable("FOLIO_LOG") == "developer";

    public int Capacity { get; set; } = 10_000;

    public event Action<LogLine>? LineWritten;

    public IReadOnlyCollection<LogLine> Lines => _lines;

    public void Developer(string text) => Write(LogLevel.Developer, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        _affinity?.Check("write to the log");
        var line = new LogLine(level, text, _now());
        if (_lines.Count >= Capacity) _lines.Dequeue();
        _lines.Enqueue(line);
        if (WriteToConsole && (level != LogLevel.Developer || ShowDeveloperLines))
        {
            if (level is LogLevel.Info or LogLevel.Developer) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>True when a kept line equals <paramref name="text"/>, optionally at one level only.</summary>
    public bool Contains(string text, LogLevel? level = null) =>
        _lines.Any(l => l.Text == text && (level is null || l.Level == level));

    public void Clear() => _lines.Clear();
}
