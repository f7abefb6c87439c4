using System.Globalization;
using System.Text;

namespace MageDuel.Server.Monitoring;

/// <summary>
/// Writes figures in Prometheus' text exposition format (version 0.0.4): a HELP and a TYPE line
/// per metric, then its samples. Names are this server's own constants, so they are not escaped;
/// label values are.
/// </summary>
public sealed class PrometheusWriter
{
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    private readonly StringBuilder _text = new();

    public void Gauge(string name, string help, double value) => Single(name, help, "gauge", value);

    public void Counter(string name, string help, double value) => Single(name, help, "counter", value);

    /// <summary>A gauge with one sample per label value, for figures split by a kind.</summary>
    public void Gauge(string name, string help, string label, IEnumerable<(string Value, double Sample)> samples) =>
        Labelled(name, help, "gauge", label, samples);

    /// <summary>A counter with one sample per label value.</summary>
    public void Counter(string name, string help, string label, IEnumerable<(string Value, double Sample)> samples) =>
        Labelled(name, help, "counter", label, samples);

    private void Labelled(string name, string help, string type, string label, IEnumerable<(string Value, double Sample)> samples)
    {
        Header(name, help, type);
        foreach (var (value, sample) in samples)
            _text.Append(name).Append('{').Append(label).Append("=\"").Append(Escape(value)).Append("\"} ").Append(Number(sample)).Append('\n');
    }

    /// <summary>One histogram per label value (buckets in seconds), all under one name.</summary>
    public void Histogram(string name, string help, string label, IEnumerable<(string Value, LatencyHistogram Histogram)> histograms)
    {
        Header(name, help, "histogram");
        foreach (var (value, histogram) in histograms)
        {
            var snapshot = histogram.Snapshot();
            string labels = label + "=\"" + Escape(value) + "\"";
            long cumulative = 0;
            for (int i = 0; i < LatencyHistogram.Bounds.Length; i++)
            {
                cumulative += snapshot.Counts[i];
                _text.Append(name).Append("_bucket{").Append(labels).Append(",le=\"").Append(Number(LatencyHistogram.Bounds[i]))
                    .Append("\"} ").Append(cumulative).Append('\n');
            }
            _text.Append(name).Append("_bucket{").Append(labels).Append(",le=\"+Inf\"} ").Append(snapshot.Count).Append('\n');
            _text.Append(name).Append("_sum{").Append(labels).Append("} ").Append(Number(snapshot.SumSeconds)).Append('\n');
            _text.Append(name).Append("_count{").Append(labels).Append("} ").Append(snapshot.Count).Append('\n');
        }
    }

    public override string ToString() => _text.ToString();

    private void Single(string name, string help, string type, double value)
    {
        Header(name, help, type);
        _text.Append(name).Append(' ').Append(Number(value)).Append('\n');
    }

    private void Header(string name, string help, string type)
    {
        _text.Append("# HELP ").Append(name).Append(' ').Append(help.Replace("\\", "\\\\").Replace("\n", "\\n")).Append('\n');
        _text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
    }

    private static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n");

    private static string Number(double value) => double.IsPositiveInfinity(value) ? "+Inf" : value.ToString("R", CultureInfo.InvariantCulture);
}
