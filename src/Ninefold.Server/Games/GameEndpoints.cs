using Ninefold.Contracts;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Games;

/// <summary>The kept games: a game with its record, its frames, and the game behind a board's line.</summary>
public static class GameEndpoints
{
    /// <summary>The archive on the storage the settings name, the keeper and the frames.</summary>
    /// <summary><paramref name="sqliteFile"/>: the score store's file, whose schema holds the kept games' tables.</summary>
    public static void AddGames(this IServiceCollection services, ServerSettings settings, string sqliteFile)
    {
        // The store first: it brings the file's schema up to date.
        services.AddSingleton(sp =>
        {
            _ = sp.GetRequiredService<IScoreStore>();
            return OpenArchive(settings, sqliteFile);
        });
        services.AddSingleton<GameKeeper>();
        services.AddSingleton<GameFrames>();
    }

    internal static IGameArchive OpenArchive(ServerSettings settings, string sqliteFile) => settings.Storage.ToLowerInvariant() switch
    {
        "redis" => Platform.Waits.Within(RedisGameArchive.ConnectAsync(settings.Redis, settings.RedisPrefix), TimeSpan.FromSeconds(60), "connecting to Redis"),
        _ => new SqliteGameArchive(sqliteFile),
    };

    public static void MapGames(this WebApplication app)
    {
        app.MapGet("/v1/games/{id}", Game);
        app.MapGet("/v1/games/{id}/frames", Frames);
        app.MapGet("/v1/boards/{board}/players/{playerId}/game", OnBoard);
        // Opened before the first request, as the store is: a wrong setting stops the start.
        _ = app.Services.GetRequiredService<IGameArchive>();
    }

    internal static IResult NoSuchGame(string id) => ServerApp.Problem(StatusCodes.Status404NotFound, new ProblemResponse($"there is no game \"{id}\""));

    /// <summary>The kept game with the id, or null for any text that names none.</summary>
    internal static async Task<KeptGame?> Find(IGameArchive archive, string id, CancellationToken cancel) =>
        GameKeeper.IsId(id) ? await archive.FindGameAsync(id, cancel) : null;

    /// <summary>The game as answered: its record parsed, its player's name as it stands now.</summary>
    internal static async Task<GameResponse> Response(KeptGame game, IScoreStore store, CancellationToken cancel)
    {
        var record = System.Text.Json.JsonSerializer.Deserialize(game.Record, OnlineJson.Default.GameRecord)!;
        string name = (await store.FindPlayerAsync(game.PlayerId, cancel))?.Name ?? "";
        return new GameResponse(game.Id, game.Mode, game.Daily, game.PlayerId, name, game.Score, game.Played, record);
    }

    private static async Task<IResult> Game(HttpContext context, string id, IGameArchive archive, IScoreStore store)
    {
        var cancel = context.RequestAborted;
        if (await Find(archive, id, cancel) is not KeptGame game)
            return NoSuchGame(id);
        return Results.Json(await Response(game, store, cancel), GameJson.Default.GameResponse);
    }

    private static async Task<IResult> Frames(HttpContext context, string id, IGameArchive archive, GameFrames frames, ILogger<GameFrames> log)
    {
        var cancel = context.RequestAborted;
        if (await Find(archive, id, cancel) is not KeptGame game)
            return NoSuchGame(id);
        try
        {
            return Results.Bytes(await frames.JsonAsync(game, cancel), "application/json");
        }
        catch (InvalidOperationException e)
        {
            log.LogError(e, "The frames of game {Game} could not be made", id);
            return ServerApp.Problem(StatusCodes.Status500InternalServerError, new ProblemResponse(e.Message));
        }
    }

    private static async Task<IResult> OnBoard(HttpContext context, string board, string playerId, IGameArchive archive)
    {
        if (await archive.GameOnBoardAsync(board, playerId, context.RequestAborted) is not string id)
            return ServerApp.Problem(StatusCodes.Status404NotFound, new ProblemResponse($"no game of player \"{playerId}\" is kept for board \"{board}\""));
        return Results.Json(new BoardGameResponse(board, playerId, id), GameJson.Default.BoardGameResponse);
    }
}
