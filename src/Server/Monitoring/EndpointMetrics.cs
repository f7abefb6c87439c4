/*
 * Reports the endpoint's connection and frame figures to a metrics scrape, taking the logged-in
 * count from the connection registry and the rest from ServerMetrics.
 */
using MageDuel.Server.Endpoint;

namespace MageDuel.Server.Monitoring;

/// <summary>The endpoint's own figures on /metrics.</summary>
internal sealed class EndpointMetrics(ServerMetrics metrics, ConnectionRegistry registry) : IMetricsSource
{
    public void Write(PrometheusWriter w)
    {
        // Connections go down as well as up, so they are a gauge; the frame totals below only grow
        // and are counters. Each value is read separately, so figures in one scrape can differ by
        // a few frames.
        w.Gauge("mageduel_connections", "Open Socket.IO connections.", metrics.Connections);
        w.Gauge("mageduel_players", "Connections that have logged in.", registry.PlayerCount);
        w.Counter("mageduel_messages_in_total", "Frames received from clients.", metrics.MessagesIn);
        w.Counter("mageduel_messages_out_total", "Frames written to clients.", metrics.MessagesOut);
        w.Counter("mageduel_messages_dropped_total", "Frames dropped for going over a connection's rate.", metrics.DroppedMessages);
        w.Counter("mageduel_frames_malformed_total", "Frames that could not be read.", metrics.MalformedFrames);
        w.Counter("mageduel_frames_oversized_total", "Frames over the size limit (their connection was closed).", metrics.OversizedFrames);
    }
}
