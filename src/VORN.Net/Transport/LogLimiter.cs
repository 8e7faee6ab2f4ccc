namespace VORN.Net.Transport;

/// <summary>
/// Keeps lines about refused or malformed traffic from growing the log without bound: each source (an address, or
/// the transport library) may write a few lines a minute, and every source together a few dozen; what is held back is
/// counted and said in one line per source once its minute is over. Any thread may write.
/// </summary>
internal sealed class LogLimiter(Action<string> log, TimeProvider? clock = null)
{
    public const int LinesPerSourcePerMinute = 10;
    public const int LinesPerMinute = 100;
    // Sources beyond this many in one window are counted together, so a flood from forged addresses cannot grow the tables.
    private const int MaxSourcesPerWindow = 1000;
    private const string OtherSources = "other sources";
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly Dictionary<string, int> _written = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _suppressed = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private DateTimeOffset _windowStart = DateTimeOffset.MinValue;
    private int _writtenInWindow;

    public void Write(string source, string line)
    {
        string? summary;
        bool pass;
        lock (_gate)
        {
            summary = RollWindow();
            if (!_written.ContainsKey(source) && _written.Count >= MaxSourcesPerWindow) source = OtherSources;
            int written = _written.GetValueOrDefault(source);
            pass = written < LinesPerSourcePerMinute && _writtenInWindow < LinesPerMinute;
            if (pass)
            {
                _written[source] = written + 1;
                _writtenInWindow++;
            }
            else
            {
                _written.TryAdd(source, written);
                _suppressed[source] = _suppressed.GetValueOrDefault(source) + 1;
            }
        }
        if (summary is not null) log(summary);
        if (pass) log(line);
    }

    /// <summary>Says what the last minute held back once it is over, even if its sources have gone quiet.</summary>
    public void Flush()
    {
        string? summary;
        lock (_gate) summary = RollWindow();
        if (summary is not null) log(summary);
    }

    private string? RollWindow()
    {
        var now = _clock.GetUtcNow();
        if (now - _windowStart < Window) return null;
        _windowStart = now;
        _writtenInWindow = 0;
        _written.Clear();
        if (_suppressed.Count == 0) return null;
        var bySource = _suppressed.OrderByDescending(s => s.Value).ToList();
        string summary = "log lines held back in the last minute: " + string.Join(", ", bySource.Take(10).Select(s => $"{s.Value} from {s.Key}"))
                         + (bySource.Count > 10 ? $" and {bySource.Skip(10).Sum(s => s.Value)} from {bySource.Count - 10} more sources" : "");
        _suppressed.Clear();
        return summary;
    }
}
