using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>
/// What the save at the end of every turn costs: building the saved game on a half-full board
/// with three pieces, and the store's write of a settings file of the usual size: what the frame
/// pays to hand the text to the writer thread, and the whole write until it is on disk (a new file,
/// flushed to the disk, renamed over the old one). All happen once per turn, never per frame.
/// </summary>
[MemoryDiagnoser]
public class TurnSaveBench
{
    private HeadlessHost host = null!;
    private GameScene.Handles game = null!;
    private JsonFileStore file = null!;
    private string folder = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(seed: 5);
        using var scope = host.Engine.Enter();
        game = GameScene.Build(host.Engine);
        host.RunSeconds(1.5f);
        for (int r = 0; r < 5; r++)
        {
            for (int c = 0; c < 9; c++)
            {
                if ((r + c) % 3 != 0)
                    game.Grid.PutBlock(game.Creater.CreateABlockNew(new Vector2(c, r), 1f, (r + c) % 9), r, c);
            }
        }
        game.Grid.SaveData();

        folder = Path.Combine(Path.GetTempPath(), "ninefold-bench-" + Guid.NewGuid().ToString("N"));
        file = new JsonFileStore(folder, new RecordingLog());
        // The keys a player's store holds after some games, the saved game among them.
        foreach (var key in new[] { "best", "coins", "open0", "timeplay", "sound", "soundbg", "continue", "level", "maxlevel", "music" })
            file.SetInt(key, 1);
        file.SetString("GAMEMODE", "SUDOKU");
        file.SetString("continuedata", host.Store.GetString("continuedata"));
        file.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void BuildSavedGame()
    {
        using var scope = host.Engine.Enter();
        game.Grid.SaveData();
    }

    [Benchmark]
    public void HandSettingsFileToWriter()
    {
        file.SetInt("best", ++n);
        file.Flush();
    }

    [Benchmark]
    public void WriteSettingsFileToDisk()
    {
        file.SetInt("best", ++n);
        file.Flush();
        if (!file.Flushed(TimeSpan.FromSeconds(30)))
            throw new IOException("The settings file was not written.");
    }
}
