namespace Ninefold.Platform;

/// <summary>
/// One finished game, as the history keeps it. Mode is the mode's name ("CLASSIC", …). Record is the
/// game's record as JSON (mode, deal seed, steps, score) for a game that ended by its game over and
/// was played whole in this run of its deals; null otherwise.
/// </summary>
public sealed record GameResult(
    string Mode, int Score, int Lines, int Boxes, int Pieces, int ReDeals,
    DateTime Started, DateTime Ended, long Seed, string EndReason, string? Record = null);

/// <summary>Where a game's record stands with the score server.</summary>
public enum SubmissionState
{
    /// <summary>Nothing to send: a game without a record.</summary>
    None,
    /// <summary>Waiting to go out, or to go out again.</summary>
    Pending,
    /// <summary>The server took it.</summary>
    Sent,
    /// <summary>The server refused it for good (a record it cannot replay, a malformed one); never sent again.</summary>
    Refused,
    /// <summary>A game played without a ticket of the score server (offline with none kept, or from before tickets): it counts on this computer only.</summary>
    LocalOnly,
}

/// <summary>A game whose record waits for the score server.</summary>
public sealed record PendingSubmission(long Id, string Record);

/// <summary>A player's figures in one mode.</summary>
public sealed record ModeStats(int Games, int Best, double Average, double Median, DateOnly? BestDay, int BestDayTotal);

/// <summary>
/// The history of every game played. Writes never hold up a frame; a history that cannot be kept
/// says so once and the game plays on without it.
/// </summary>
public interface IGameHistory
{
    /// <summary>Why the history is not kept, once it has failed; null while it works.</summary>
    string? Problem { get; }

    void Record(GameResult game);

    /// <summary>The best games of a mode, best first; ties by the earlier end.</summary>
    IReadOnlyList<GameResult> Top(string mode, int count);

    /// <summary>The last games of a mode, oldest first.</summary>
    IReadOnlyList<GameResult> Recent(string mode, int count);

    ModeStats Stats(string mode);

    /// <summary>Waits until every recorded game has been written (a close, a test).</summary>
    void Flush();

    /// <summary>Records waiting for the score server, oldest first.</summary>
    IReadOnlyList<PendingSubmission> PendingSubmissions(int count) => Array.Empty<PendingSubmission>();

    void MarkSubmission(long id, SubmissionState state) { }
}
