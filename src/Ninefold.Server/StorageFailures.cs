using Microsoft.Data.Sqlite;
using Ninefold.Contracts;
using Ninefold.Server.Storage;
using StackExchange.Redis;

namespace Ninefold.Server;

/// <summary>
/// A request the storage failed is answered 503 (try again later), never 200: nothing is
/// acknowledged that was not kept. The operator gets one log line with the reason and a count in
/// the metrics; the player only that the server cannot keep scores now.
/// </summary>
public static class StorageFailures
{
    public static string? Kind(Exception e) => e switch
    {
        StorageGoneException => "file-gone",
        SqliteException => "sqlite",
        RedisTimeoutException => "redis-timeout",
        RedisException => "redis",
        _ => null,
    };

    public static async Task Middleware(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (Kind(e) is string kind && !context.Response.HasStarted)
        {
            context.RequestServices.GetRequiredService<ServerMetrics>().StorageError(kind);
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ninefold.Server.Storage")
                .LogError("{Method} {Path} failed in the storage ({Kind}): {Reason}", context.Request.Method, context.Request.Path, kind, e.Message);
            context.Response.Clear();
            context.Response.Headers.RetryAfter = "60";
            await ServerApp.Problem(StatusCodes.Status503ServiceUnavailable, new ProblemResponse("the server cannot keep scores right now; try again later"))
                .ExecuteAsync(context);
        }
    }
}
