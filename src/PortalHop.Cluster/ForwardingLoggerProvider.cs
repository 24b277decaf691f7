using Microsoft.Extensions.Logging;

namespace PortalHop.Cluster;

/// <summary>The cluster engine's warnings and errors, one line each, into the room server's own log.</summary>
sealed class ForwardingLoggerProvider(Action<string> line) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Forwarder(line, categoryName);

    public void Dispose() { }

    sealed class Forwarder(Action<string> line, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = formatter(state, exception).ReplaceLineEndings(" ");
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")})";
            line($"Cluster {logLevel.ToString().ToLowerInvariant()}: {category}: {text}");
        }
    }
}
