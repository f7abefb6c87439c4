using System.Text.Json;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace MageDuel.Server.Monitoring;

/// <summary>
/// /health as JSON: the overall status and each check with its description and figures, so a
/// load balancer reads the status code and an operator reads why. An unhealthy node answers 503.
/// </summary>
internal static class HealthReportJson
{
    public static Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = new Dictionary<string, object?>
        {
            ["status"] = report.Status.ToString(),
            ["checks"] = report.Entries.ToDictionary(e => e.Key, e => (object?)new Dictionary<string, object?>
            {
                ["status"] = e.Value.Status.ToString(),
                ["description"] = e.Value.Description,
                ["data"] = e.Value.Data,
            }),
        };
        return context.Response.WriteAsync(JsonSerializer.Serialize(body));
    }
}
