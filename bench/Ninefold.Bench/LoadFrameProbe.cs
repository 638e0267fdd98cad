using System.Diagnostics;
using System.Globalization;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>
/// The loader's frames timed one by one, headless, frames a sixtieth of a second apart in real
/// time so the workers make the pieces as they do behind the window: the longest frame while the
/// game is built behind the bar, the game's opening frame (its components' first frame), and the
/// longest after it, each against the 6 ms a frame may spend. The first run of the process is
/// the player's cold start (code compiled as it is first used); the later ones are warm. Beside
/// them: when the build was done and the game opened (milliseconds from the scene's making), and
/// the steps the build stood waiting at for pieces still being made on workers (the asset steps
/// first, in the order of GameAssets.Steps, then the scene's stages).
///
///   dotnet run -c Release --project bench/Ninefold.Bench -- loadframes [--runs N]
/// </summary>
public static class LoadFrameProbe
{
    private const double BudgetMs = 6.0;

    public static int Run(string[] args)
    {
        int runs = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--runs")
                runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"{"run",-6}{"frames",8}{"loading max ms",16}{"in step",9}{"opening ms",12}{"after max ms",14}{"over 6 ms",11}{"built ms",10}{"open ms",9}  waited on (step: frames)");
        for (int run = 1; run <= runs; run++)
            Once(run);
        return 0;
    }

    private static void Once(int run)
    {
        var host = new HeadlessHost(run, 540, 960, LaterStart.Store());
        var loading = LoadingScene.Build(host.Engine);
        double loadingMax = 0, opening = 0, afterMax = 0;
        int worstStep = -1, frames = 0, over = 0, afterOpen = -1;
        double builtAt = double.NaN, openAt = double.NaN;
        // Frames in which the build stood waiting for a piece still being made elsewhere, by step.
        var waited = new SortedDictionary<int, int>();
        var slow = new List<string>();
        var clock = Stopwatch.StartNew();
        while (afterOpen < 120 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            bool wasOpen = loading.Load.IsActivated;
            int stepBefore = loading.Load.StepsDone;
            long start = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            frames++;
            if (ms > BudgetMs)
            {
                over++;
                slow.Add($"{frames}:{ms:F1}{(loading.Load.StepsDone > stepBefore ? $"(step {stepBefore})" : wasOpen ? "(open)" : "")}");
            }
            if (!loading.Load.IsDone && loading.Load.StepsDone == stepBefore && stepBefore > 0)
                waited[stepBefore] = waited.GetValueOrDefault(stepBefore) + 1;
            if (loading.Load.IsDone && double.IsNaN(builtAt))
                builtAt = clock.Elapsed.TotalMilliseconds;
            if (loading.Load.IsActivated && double.IsNaN(openAt))
                openAt = clock.Elapsed.TotalMilliseconds;
            if (!wasOpen)
            {
                if (ms > loadingMax)
                {
                    loadingMax = ms;
                    worstStep = loading.Load.StepsDone > stepBefore ? stepBefore : -1;
                }
            }
            else if (afterOpen++ == 0)
                opening = ms;
            else
                afterMax = Math.Max(afterMax, ms);
            Thread.Sleep(Math.Max(0, 16 - (int)ms));
        }
        string step = worstStep >= 0 ? worstStep.ToString(CultureInfo.InvariantCulture) : "-";
        Console.WriteLine($"{(run == 1 ? "cold" : $"warm{run - 1}"),-6}{frames,8}{loadingMax,16:F2}{step,9}{opening,12:F2}{afterMax,14:F2}{over,11}{builtAt,10:F0}{openAt,9:F0}  {string.Join(" ", waited.Select(kv => $"{kv.Key}:{kv.Value}"))}");
        if (slow.Count > 0)
            Console.WriteLine($"      over {BudgetMs} ms (frame:ms): {string.Join(" ", slow)}");
    }
}
