using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

public sealed class IdleWindowTests : WindowTestFolder
{
    // The marks after line `after` that start with `prefix` and pass `also`.
    private sealed class Marks(GameRun game)
    {
        private int last = -1;

        public string WaitFor(string prefix, TimeSpan timeout, Func<string[], bool>? also = null)
        {
            var (line, index) = game.WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal) && (also == null || also(l.Split(' '))), last, timeout);
            last = index;
            return line;
        }
    }

    [WindowFact]
    public void A_settled_game_stops_drawing_and_a_pointer_move_wakes_it_in_the_frame_it_arrives()
    {
        var data = Path.Combine(dir, "data");
        // A later start, the consent answered: the tray is dealt and then nothing moves.
        SeedStore(data, s =>
        {
            s.SetInt("timeplay", 1);
            s.SetInt("userconsent", 1);
        });
        using var window = new RealWindow();
        var game = window.StartGame(new Dictionary<string, string> { ["NINEFOLD_MARKS"] = "1" },
            "--scene", "game", "--data-dir", data, "--frames", "100000");
        try
        {
            var marks = new Marks(game);
            var id = window.WaitForWindow(game);
            // The deal (0.7 s in) and its pop-in end, then the frames stop being drawn.
            var idle = marks.WaitFor("mark idle", RealWindow.SafetyNet, m => int.Parse(m[2]) > 60);
            // A still picture is drawn again now and then, in case something covered it; nothing else wakes it.
            var refresh = marks.WaitFor("mark wake", RealWindow.SafetyNet);
            Assert.EndsWith("Refresh", refresh);
            marks.WaitFor("mark idle", RealWindow.SafetyNet);

            window.Move(id, 30, 900);
            var wake = marks.WaitFor("mark wake", RealWindow.SafetyNet, m => m[3] != "Refresh").Split(' ');
            Assert.Equal("Input", wake[3]);
            // Asleep again once the pointer rests.
            marks.WaitFor("mark idle", RealWindow.SafetyNet);

            RealWindow.Terminate(game);
            var drawn = marks.WaitFor("mark drawn", RealWindow.SafetyNet).Split(' ');
            long drawnFrames = long.Parse(drawn[2]), frames = long.Parse(drawn[4]);
            // Asleep for the two seconds up to the refresh: well under half the frames were drawn.
            Assert.True(drawnFrames * 2 < frames, $"{drawnFrames} of {frames} frames drawn; {idle}");
            game.Finish(RealWindow.SafetyNet);
        }
        finally
        {
            game.Terminate();
            game.WaitForExit(10000);
        }
    }
}
