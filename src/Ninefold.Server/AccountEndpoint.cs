using Ninefold.Server.Storage;

namespace Ninefold.Server;

/// <summary>DELETE /v1/players/me: a player removes their own account, with everything of theirs.</summary>
public static class AccountEndpoint
{
    public static async Task<IResult> Remove(HttpContext context, IScoreStore store, IGameArchive archive)
    {
        var player = await Tokens.CheckAsync(store, context.Request.Headers.Authorization, context.RequestAborted);
        if (player == null)
            return ServerApp.Unauthorized(context);
        // Once asked and checked, it is done even if the player hangs up.
        await store.RemovePlayerAsync(player.Id, CancellationToken.None);
        await archive.ForgetPlayerAsync(player.Id, CancellationToken.None);
        return Results.NoContent();
    }
}
