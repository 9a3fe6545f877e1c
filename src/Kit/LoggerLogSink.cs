// The bridge from the engine log (where the kit writes every line) to Microsoft.Extensions.Logging, for a
// game that logs through an ILogger. Lines reach it as every sink gets them: scrubbed of the registered
// secrets (passwords, tokens, tickets), so the bridge can never carry one further.
using Microsoft.Extensions.Logging;
using EngineLevel = Engine.LogLevel;

namespace Vanteo;

/// <summary>
/// An engine log sink that writes each line to an <see cref="ILogger"/>:
/// <c>Log.AddSink(new LoggerLogSink(loggerFactory.CreateLogger("Vanteo")))</c>. Added on a thread that runs no
/// world it hears every world's lines; added from a component, only that world's.
/// </summary>
public sealed class LoggerLogSink : Engine.ILogSink
{
    private static readonly Action<ILogger, string, Exception?> Info =
        LoggerMessage.Define<string>(LogLevel.Information, new EventId(1, "Kit"), "{Line}");

    private static readonly Action<ILogger, string, Exception?> Warning =
        LoggerMessage.Define<string>(LogLevel.Warning, new EventId(1, "Kit"), "{Line}");

    private static readonly Action<ILogger, string, Exception?> Error =
        LoggerMessage.Define<string>(LogLevel.Error, new EventId(1, "Kit"), "{Line}");

    private readonly ILogger logger;

    public LoggerLogSink(ILogger logger) => this.logger = logger ?? throw new ArgumentNullException(nameof(logger));

    /// <summary>A sink writing to the factory's logger of the given category.</summary>
    public LoggerLogSink(ILoggerFactory factory, string category = "Vanteo")
        : this((factory ?? throw new ArgumentNullException(nameof(factory))).CreateLogger(category))
    {
    }

    public void Write(EngineLevel level, string message)
    {
        switch (level)
        {
            case EngineLevel.Error:
                Error(logger, message, null);
                break;
            case EngineLevel.Warning:
                Warning(logger, message, null);
                break;
            default:
                Info(logger, message, null);
                break;
        }
    }
}
