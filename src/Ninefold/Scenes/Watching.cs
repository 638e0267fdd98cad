using Ninefold.Contracts;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;

namespace Ninefold.Scenes;

/// <summary>
/// The game scene's side of watching a kept game: the leaderboard's WATCH asks the server for the
/// line's game, and the watch opens in front of this engine, which stands still behind it, the
/// player's game and panels just as they were, until the watch's BACK.
/// </summary>
public sealed class Watching : Component
{
    public const string NoGameMessage = "The server keeps no game for that line.";
    public const string NoGameDetail = "It keeps the games of each board's top 100.";

    public required GameAssets assets;
    public required IOnlineBoards online;
    public required Notice notice;

    private bool asking;

    /// <summary>The watch on show, or null.</summary>
    public WatchScene.Handles? Current { get; private set; }

    /// <summary>The leaderboard's WATCH on a line of a board.</summary>
    public void Watch(string board, BoardEntry line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (asking || Current != null)
            return;
        asking = true;
        online.RequestGame(board, line.PlayerId, game =>
        {
            asking = false;
            if (game == null || !WatchScene.CanPlay(game.Record))
            {
                notice.Show(NoGameMessage, NoGameDetail);
                return;
            }
            Open(game.Record, game.Name.Length > 0 ? game.Name : line.Name);
        });
    }

    /// <summary>Opens the watch of a record in front of this engine.</summary>
    public WatchScene.Handles Open(GameRecord record, string title)
    {
        if (Current != null)
            throw new InvalidOperationException("A watch is already open.");
        var host = Engine;
        var watch = WatchScene.Build(host, assets, record, title, Close);
        Current = watch;
        host.Locals.GetOrCreate<FrontEngine>().Engine = watch.Engine;
        return watch;
    }

    private void Close()
    {
        Current = null;
        Engine.Locals.GetOrCreate<FrontEngine>().Engine = null;
        Engine.Log.Message("Watching ended; back to the game.");
    }
}

/// <summary>The engine the host runs and draws in front of this one (a watch), or null for this one.</summary>
internal sealed class FrontEngine
{
    public Engine? Engine;
}
