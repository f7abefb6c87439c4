namespace MageDuel.Server.Monitoring;

/// <summary>
/// Something that adds figures to /metrics. Register as many as there are owners of figures;
/// each scrape asks every one of them, on the request's thread.
/// </summary>
public interface IMetricsSource
{
    void Write(PrometheusWriter writer);
}
