using System.Diagnostics;
using Raylib_cs;

// A bare window opened the way the game opens its own: 540x960, resizable, always running, 60 fps,
// one line of text a frame. `--frames N` runs N frames and exits; with NINEFOLD_MARKS=1 it prints
// the same marks on stderr as the game does, and a line at its first press of the left button, so
// the two can be compared run by run.
int frames = 600;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n > 0)
        frames = n;
}
bool marks = Environment.GetEnvironmentVariable("NINEFOLD_MARKS") == "1";
var started = Process.GetCurrentProcess().StartTime;

Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(540, 960, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare-window: no window could be opened (is DISPLAY set?)");
    return 1;
}
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetTargetFPS(60);
long allocatedAtHalf = 0;
double cpuAtHalf = 0;
bool pressed = false;
for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
{
    // The start-up bench's "playable": the first press taken, as the game's first drag.
    if (marks && !pressed && Raylib.IsMouseButtonPressed(MouseButton.Left))
    {
        pressed = true;
        Console.Error.WriteLine("bare-window: pressed");
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 40, 70, 255));
    Raylib.DrawText("Bare window", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    if (marks && frame == 1)
        Console.Error.WriteLine($"mark first-frame {(DateTime.Now - started).TotalMilliseconds:F0}");
    if (frame == frames / 2)
    {
        cpuAtHalf = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
    }
}
if (marks)
{
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf;
    int second = Math.Max(1, frames - frames / 2);
    double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    Console.Error.WriteLine($"mark alloc-per-frame {allocated / second}");
    Console.Error.WriteLine($"mark cpu-per-frame {(cpu - cpuAtHalf) / second:F3}");
    Console.Error.WriteLine($"mark cpu {cpu:F0}");
    var hwm = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    if (hwm != null)
        Console.Error.WriteLine($"mark peak-kb {hwm[6..].Trim().TrimEnd('B').TrimEnd('k').Trim()}");
}
Raylib.CloseWindow();
return 0;
