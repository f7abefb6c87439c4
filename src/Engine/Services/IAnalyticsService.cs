namespace MageDuel.Engine.Services;

/// <summary>An analytics service: an event name with one named parameter. Called on the main loop.</summary>
public interface IAnalyticsService
{
    void LogEvent(string eventName, string parameterName, string value);
    void LogEvent(string eventName, string parameterName, long value);
}

/// <summary>An app-event service: an event name with an optional number to sum and parameters.</summary>
public interface IAppEventService
{
    void LogAppEvent(string eventName, double? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);
}
