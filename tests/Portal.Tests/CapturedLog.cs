/*
 * Collects the portal's log output in memory: each category's logger writes through to one shared
 * queue on the provider, so tests see the categories together in logged order.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Whistlestop.Portal.Tests;

/// <summary>Every line the portal logs, with its level and any exception, for tests that read the log back.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Log calls can come from several threads at once, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public string All => string.Join("\n", lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A null exception interpolates as nothing, so such a line just ends in a space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
