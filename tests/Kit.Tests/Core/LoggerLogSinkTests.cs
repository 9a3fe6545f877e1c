// The ILogger bridge: the kit's own lines reach a game's Microsoft.Extensions.Logging logger at their level,
// already scrubbed of secrets.
using Kit.Tests.Network;
using Microsoft.Extensions.Logging;
using Vanteo;

namespace Kit.Tests.Core;

[Collection(NetworkCollection.Name)]
public sealed class LoggerLogSinkTests(NetworkRun run)
{
    [Fact]
    public void The_kits_lines_reach_the_logger_at_their_level_without_secrets()
    {
        // The malformed uuid is there to make the kit log a warning of its own, the first line
        // expected below.
        using var kit = new KitWorld(run, uuid: "not a uuid");
        var logger = new ListLogger();
        var sink = new LoggerLogSink(logger);
        // Added on the world's thread: the sink hears this world's lines only.
        Engine.Log.AddSink(sink);
        try
        {
            kit.Home();
            // The secret has to be registered before the line that contains it, or there would be
            // nothing to mask.
            Engine.Log.AddSecret("Tajné heslo 42");
            Engine.Log.Warning("the password was Tajné heslo 42");
            Engine.Log.Info("just saying");
        }
        finally
        {
            // Removed even when a step throws, so the sink does not outlive the test.
            Engine.Log.RemoveSink(sink);
        }

        // Compares the whole list, so an extra line, a changed order or a wrong level fails too.
        Assert.Equal(
            new[]
            {
                (LogLevel.Warning, "UUID is not valid!"),
                (LogLevel.Warning, "the password was ***"),
                (LogLevel.Information, "just saying"),
            },
            logger.Lines);
    }

    private sealed class ListLogger : ILogger
    {
        public List<(LogLevel, string)> Lines { get; } = new();

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the formatted text, since that is what a game's log would show and where a secret
        /// could appear.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception)));
    }
}
