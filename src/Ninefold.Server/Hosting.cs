using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.HttpLogging;
using Microsoft.Extensions.Logging.Console;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Ninefold.Server;

/// <summary>
/// How the server is run: its addresses, its logs, its metrics, where its files are, and the one
/// line an operator reads when it cannot start.
/// </summary>
public static class Hosting
{
    /// <summary>The address when neither ASPNETCORE_URLS, --urls nor a "Urls" setting gives one: loopback only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>The addresses as the framework takes them, the default without any, and the metrics' own address after them.</summary>
    public static int? Addresses(WebApplicationBuilder builder, ServerSettings settings)
    {
        var config = builder.Configuration;
        string urls = config["urls"] ?? "";
        bool given = urls.Trim().Length > 0 || !string.IsNullOrWhiteSpace(config["http_ports"]) || !string.IsNullOrWhiteSpace(config["https_ports"]);
        if (!given)
            urls = DefaultUrl;
        int? metricsPort = null;
        if (settings.Metrics && settings.MetricsUrl.Length > 0)
        {
            // Kestrel's own reading of an address, so "http://+:9464" and "http://[::]:9464" are taken too.
            BindingAddress? metrics = null;
            try
            {
                metrics = BindingAddress.Parse(settings.MetricsUrl);
            }
            catch (FormatException)
            {
            }
            if (metrics is not { Port: > 0, Scheme: "http", IsUnixPipe: false })
                throw new StartFailure($"Ninefold:MetricsUrl is \"{settings.MetricsUrl}\"; it is an http address with a port of its own, such as http://127.0.0.1:9464");
            metricsPort = metrics.Port;
            urls = (given ? urls : DefaultUrl) + ";" + settings.MetricsUrl;
            given = false;
        }
        if (!given)
            builder.WebHost.UseUrls(urls);
        return metricsPort;
    }

    /// <summary>Console logs, plain or JSON as Logging:Console:FormatterName says; the access log; the metrics.</summary>
    public static void Observe(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Logging.ClearProviders();
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddConsole();
        // The slim builder fixes the simple formatter after the settings are read; read them again after it.
        builder.Services.Configure<ConsoleLoggerOptions>(builder.Configuration.GetSection("Logging:Console"));
        // The plain lines' time stamp ends in a space before the level; a JSON field does not.
        builder.Services.PostConfigure<JsonConsoleFormatterOptions>(o => o.TimestampFormat = o.TimestampFormat?.TrimEnd());
        // A start that fails is told in one line by the program, not as the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        if (settings.AccessLog)
        {
            builder.Services.AddHttpLogging(o =>
            {
                // No headers, no query, no body: the token is in a header and stays out of the log.
                o.LoggingFields = HttpLoggingFields.RequestMethod | HttpLoggingFields.RequestPath | HttpLoggingFields.ResponseStatusCode
                    | HttpLoggingFields.Duration;
                o.CombineLogs = true;
            });
        }
        builder.Services.AddSingleton<ServerMetrics>();
        if (settings.Metrics)
        {
            builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("ninefold-server")).WithMetrics(m => m
                .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
                .AddPrometheusExporter());
        }
    }

    /// <summary>The middleware of the above, first in the pipeline.</summary>
    public static void UseObservation(WebApplication app, ServerSettings settings, int? metricsPort)
    {
        _ = app.Services.GetRequiredService<ServerMetrics>();
        if (settings.Metrics && metricsPort is int port)
        {
            // The metrics' own address answers /metrics and nothing else; the others never answer it.
            app.UseWhen(c => c.Connection.LocalPort == port, metrics =>
            {
                metrics.UseOpenTelemetryPrometheusScrapingEndpoint();
                metrics.Run(c =>
                {
                    c.Response.StatusCode = StatusCodes.Status404NotFound;
                    return Task.CompletedTask;
                });
            });
        }
        if (settings.AccessLog)
            app.UseHttpLogging();
        app.Use(StorageFailures.Middleware);
    }

    public static void MapMetrics(WebApplication app, ServerSettings settings, int? metricsPort)
    {
        if (settings.Metrics && metricsPort == null)
            app.MapPrometheusScrapingEndpoint();
    }

    /// <summary>A path of the data: relative ones are taken from the data directory, itself from the content root.</summary>
    public static string DataPath(IHostEnvironment environment, ServerSettings settings, string path) =>
        Path.GetFullPath(path, Path.GetFullPath(settings.DataDirectory, environment.ContentRootPath));

    /// <summary>
    /// The SQLite file. A relative path used to be taken from the working folder: a file left there by
    /// such a server, with none where the path leads now, stops the start rather than beginning empty.
    /// </summary>
    public static string SqliteFile(IHostEnvironment environment, ServerSettings settings)
    {
        string file = DataPath(environment, settings, settings.SqlitePath);
        string old = Path.GetFullPath(settings.SqlitePath);
        if (!Path.IsPathRooted(settings.SqlitePath) && !File.Exists(file) && old != file && File.Exists(old))
            throw new StartFailure($"the database is now looked for in {file} (Ninefold:DataDirectory, else the program's folder), " +
                $"but there is one in the working folder, {old}; move it there or set Ninefold:DataDirectory");
        return file;
    }

    /// <summary>The operator's line for a start that failed for a reason outside the program, or null for a fault of its own.</summary>
    public static string? StartMessage(Exception e) => e switch
    {
        StartFailure => e.Message,
        IOException { InnerException: AddressInUseException or SocketException } => e.Message,
        IOException when e.Message.StartsWith("Failed to bind", StringComparison.Ordinal) => e.Message,
        InvalidOperationException when e.Message.StartsWith("Ninefold:", StringComparison.Ordinal) => e.Message,
        TimeoutException when e.Message.Contains("Redis", StringComparison.Ordinal) => e.Message,
        _ => null,
    };
}
