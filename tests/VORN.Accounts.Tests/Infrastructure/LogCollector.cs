/*
 * Captures a server's log output in memory: each logger made by CreateLogger appends its formatted
 * lines to one shared queue, which tests read through Lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace VORN.Accounts.Tests.Infrastructure;

/// <summary>Keeps every formatted log line of one server, to check what the log does and does not show.</summary>
public sealed class LogCollector : ILoggerProvider
{
    /// <summary>
    /// Requests can log from several threads at once, so the queue must accept concurrent writes.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// This is the live queue, so later log lines appear in it.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCollector owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Exception text is appended, so checks on the log cover it too.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
