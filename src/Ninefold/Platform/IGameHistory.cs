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
/// The history of every game played. Writes never hold up a frame; a history that cannot be
/// written says so and tries again, and the games finished meanwhile wait to be written.
/// </summary>
public interface IGameHistory
{
    /// <summary>Why the history cannot be written now; null while it works, and again once it does.</summary>
    string? Problem { get; }

    void Record(GameResult game);

    /// <summary>Finished games the history has not written yet.</summary>
    int Unwritten => 0;

    /// <summary>
    /// On the main loop, every frame: the games not written yet are kept in the store beside the
    /// saved game, so a close does not lose them, and a later run writes them. The first call
    /// takes the games an earlier run left there.
    /// </summary>
    void KeepWaiting(IKeyValueStore store) { }

    /// <summary>The best games of a mode, best first; ties by the earlier end.</summary>
    IReadOnlyList<GameResult> Top(string mode, int count);

    /// <summary>The last games of a mode, oldest first.</summary>
    IReadOnlyList<GameResult> Recent(string mode, int count);

    ModeStats Stats(string mode);

    /// <summary>Waits until every recorded game has been written, or the history waits to try again (a close, a test).</summary>
    void Flush();

    /// <summary>Records waiting for the score server, oldest first.</summary>
    IReadOnlyList<PendingSubmission> PendingSubmissions(int count) => Array.Empty<PendingSubmission>();

    void MarkSubmission(long id, SubmissionState state) { }
}
