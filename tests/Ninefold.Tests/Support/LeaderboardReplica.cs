using Ninefold.Platform;

namespace Ninefold.Tests.Support;

/// <summary>
/// Where the online leaderboard lays out one of its parts in a window of a given size, in window
/// pixels: its card grows for its text in a small window, so window tests ask a headless replica.
/// </summary>
public static class LeaderboardReplica
{
    /// <param name="path">Names from the panel down, separated by '/': "OnlineRows/Rank0".</param>
    public static (float X, float Y, float W, float H) Online(int width, int height, string folder, string path)
    {
        // An address nothing answers: the screen builds its tabs and online rows, and no player reaches a real board.
        using var http = new HttpClient();
        Directory.CreateDirectory(folder);
        var network = new NetworkAccess { Http = http, LeaderboardUrl = "http://127.0.0.1:9/", DataFolder = folder };
        using var f = new GameFixture(width: width, height: height, network: network);
        f.Game.LeaderboardScreen.Show();
        f.Settle();
        var found = f.Game.LeaderboardScreen.panel;
        foreach (var name in path.Split('/'))
            found = UiChecks.Find(found, name) ?? throw new InvalidOperationException($"The leaderboard has no {path}.");
        return found.GetComponent<UiRect>()!.ScreenRect;
    }
}
