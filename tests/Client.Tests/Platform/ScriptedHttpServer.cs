/*
 * Hosts a small web application whose one handler serves every path: it reads the body, records
 * the request, then looks up the scripted answer. Tests set answers with Answer or Refuse before
 * the call that needs them, and read requests back through Next or Requests. The handler runs on
 * server threads while the test runs on its own, so both shared collections are concurrent ones.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Client.Tests.Platform;

/// <summary>An HTTP server on a free loopback port that records every request and answers from a script per path.</summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    public sealed record Recorded(string Method, string Path, string ContentType, string Body, string UserAgent);

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Status, string Body, string Type)> _answers = new();

    public BlockingCollection<Recorded> Requests { get; } = new();
    public string BaseUrl { get; }

    private ScriptedHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public static async Task<ScriptedHttpServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler needs the instance, but the instance needs the port, which is known only
        // after the start. It is assigned below before any caller is given the address.
        ScriptedHttpServer? self = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            string body = await reader.ReadToEndAsync();
            string path = context.Request.Path.Value ?? "";
            // Recorded before the answer is sent, so a client that has its reply can rely on the
            // request being listed, even for an unscripted path that gets 404.
            self!.Requests.Add(new Recorded(context.Request.Method, path, context.Request.ContentType ?? "", body, context.Request.Headers.UserAgent.ToString()));
            var (status, text, type) = self._answers.TryGetValue(path, out var a) ? a : (404, "", "text/plain");
            if (status == Refused)
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            await context.Response.WriteAsync(text);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new ScriptedHttpServer(app, address.TrimEnd('/'));
        return self;
    }

    /// <summary>
    /// Not a valid HTTP status, so it cannot clash with a scripted one.
    /// </summary>
    private const int Refused = -1;

    /// <summary>
    /// An answer serves every request to its path until another call replaces it.
    /// </summary>
    public void Answer(string path, int status, string body, string type = "application/json") => _answers[path] = (status, body, type);

    /// <summary>Drops the connection of a request to <paramref name="path"/> unanswered, a failure below HTTP.</summary>
    public void Refuse(string path) => _answers[path] = (Refused, "", "");

    /// <summary>
    /// Removes the oldest request as it returns it, so Requests holds only those not yet taken.
    /// </summary>
    public Recorded Next(TimeSpan? timeout = null) =>
        Requests.TryTake(out var r, timeout ?? TimeSpan.FromSeconds(10)) ? r : throw new TimeoutException("No request arrived.");

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
