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
            string text = formatter(state, exception);
            // The relay's process keeps the workstation collector on purpose: its pauses are short.
            if (text.Contains("ServerGC", StringComparison.Ordinal)) return;
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message})";
            line($"Cluster {logLevel.ToString().ToLowerInvariant()}: {category}: {Short(text)}");
        }

        /// <summary>One line of at most <see cref="MaxLine"/> characters, without the stack traces and
        /// connection dumps the engine and the Redis client put inside some messages.</summary>
        static string Short(string text)
        {
            int trace = text.IndexOf("   at ", StringComparison.Ordinal);
            if (trace > 0) text = text[..trace];
            text = text.ReplaceLineEndings(" ").Trim();
            return text.Length <= MaxLine ? text : text[..MaxLine] + "…";
        }

        const int MaxLine = 300;
    }
}
