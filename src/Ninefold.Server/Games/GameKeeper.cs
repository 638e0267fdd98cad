using System.Security.Cryptography;
using System.Text.Json;
using Ninefold.Contracts;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Games;

/// <summary>
/// Which accepted games are kept: the game behind each line of a board's top hundred (a player's
/// best there; of two equal games, the earlier, whose line it is) and every daily game of the
/// last <see cref="DailyDays"/> days. Each kept game has an id of its own, never used again.
/// </summary>
public sealed class GameKeeper(IScoreStore store, IGameArchive archive, ILogger<GameKeeper> log)
{
    public const int KeptPerBoard = 100;
    public const int DailyDays = 30;

    /// <summary>
    /// Keeps the game just accepted where it holds a line: <paramref name="standing"/> is its
    /// player's on the mode's board after it, <paramref name="daily"/> whether it counted for its
    /// day. A failure is logged, not thrown: the game has counted on its boards already, and the
    /// player is told so.
    /// </summary>
    public async Task KeepAsync(GameRecord record, string playerId, int coins, Standing standing, bool daily, DateTime now)
    {
        var cancel = CancellationToken.None;
        try
        {
            var boards = new List<string>();
            if (standing.Rank <= KeptPerBoard && standing.Best == record.Score)
            {
                int? held = await HeldScore(record.Mode, playerId);
                if (held == null || held < record.Score)
                    boards.Add(record.Mode);
            }
            if (daily && record.Daily != null)
                boards.Add(DailyDeal.BoardPrefix + record.Daily);
            if (boards.Count == 0)
                return;
            var game = new KeptGame(NewId(), playerId, record.Mode, record.Daily, record.Score, coins, now,
                JsonSerializer.Serialize(record, OnlineJson.Default.GameRecord));
            await archive.KeepAsync(game, boards, cancel);
            if (boards.Contains(record.Mode))
            {
                // A game that rose into the top hundred pushed another out of it.
                var top = await store.RangeAsync(record.Mode, 1, KeptPerBoard, cancel);
                await archive.KeepOnlyAsync(record.Mode, top.Select(l => l.PlayerId).ToArray(), cancel);
            }
            if (daily)
                await archive.ForgetDailyBeforeAsync(DateOnly.FromDateTime(now).AddDays(-DailyDays), cancel);
        }
        catch (Exception e)
        {
            log.LogError(e, "The {Mode} game of {Score} of player {Player} was counted but could not be kept", record.Mode, record.Score, playerId);
        }

        async Task<int?> HeldScore(string board, string player) =>
            await archive.GameOnBoardAsync(board, player, cancel) is string id && await archive.FindGameAsync(id, cancel) is KeptGame g ? g.Score : null;
    }

    private const string Letters = "abcdefghijkmnpqrstuvwxyz23456789";

    /// <summary>Sixteen letters and digits, 80 random bits: no two games share one.</summary>
    public static string NewId() => RandomNumberGenerator.GetString(Letters, 16);

    /// <summary>Whether a text can be a game's id at all (anything else is answered "no such game" without asking the storage).</summary>
    public static bool IsId(string? id) => id is { Length: >= 1 and <= 40 } && id.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));
}
