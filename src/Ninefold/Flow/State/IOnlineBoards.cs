using Ninefold.Contracts;

namespace Ninefold.Flow.State;

/// <summary>Where the game stands with the score server.</summary>
public enum OnlineState
{
    /// <summary>No address: the game keeps its leaderboard on this computer.</summary>
    Off,
    /// <summary>An address that is not http(s), or a plain-http one that is not this computer.</summary>
    BadAddress,
    /// <summary>Nothing goes online before the privacy policy is accepted.</summary>
    WaitingForConsent,
    /// <summary>No name for the boards yet: the player is being asked, or the server refused the one given.</summary>
    WaitingForName,
    /// <summary>The player skipped the name: the game keeps its leaderboard on this computer until a name is given.</summary>
    NoName,
    Connecting,
    Online,
    Offline,
}

/// <summary>What the screens ask of the score server: its state, the day's deal and boards.</summary>
public interface IOnlineBoards
{
    /// <summary>Main loop only, as everything here.</summary>
    OnlineState State { get; }

    /// <summary>The day's deal once the server named it.</summary>
    DailyResponse? Daily { get; }

    /// <summary>The player's id at the server, once registered.</summary>
    string? PlayerId { get; }

    /// <summary>Raised whenever the state, the day's deal or an accepted game changes.</summary>
    event Action? Changed;

    /// <summary>A board, fetched off the main loop; <paramref name="done"/> runs on the main loop with null when it could not be had.</summary>
    void RequestBoard(string board, Action<BoardResponse?> done);

    /// <summary>
    /// The address of the score server's web page of the game behind a board's line (the server
    /// keeps the games of its boards' top 100), or null where there is no server to ask.
    /// </summary>
    string? LinePage(string board, string playerId) => null;

    /// <summary>
    /// Removes the player's account at the server, with their scores there; <paramref name="done"/>
    /// runs on the main loop with whether it is gone.
    /// </summary>
    void RemoveAccount(Action<bool> done) => done(false);

    /// <summary>
    /// The kept game behind a board's line, with its record, fetched off the main loop;
    /// <paramref name="done"/> runs on the main loop with null when the server keeps none or cannot be asked.
    /// </summary>
    void RequestGame(string board, string playerId, Action<GameResponse?> done) => done(null);
}
