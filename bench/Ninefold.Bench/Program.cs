using BenchmarkDotNet.Running;
using Ninefold.Bench;

// `startup` times the real program against a bare window; `loadframes` times the loader's frames; `memory` lists the large arrays; `alloc` says where a turn's garbage comes
// from; `turnframe` times the frames of a turn on the real file store; anything else goes to
// BenchmarkDotNet, which runs every benchmark unless it is told which (--filter), and never waits
// for a choice.
if (args.Length > 0 && args[0] == "alloc")
    return AllocProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "turnframe")
    return TurnFrameProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "memory")
    return MemoryProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "loadframes")
    return LoadFrameProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "startup")
    return StartupRunner.Run(args[1..]);
if (!args.Any(a => a is "--filter" or "-f" or "--list" or "--help" or "-h" or "--info" or "--version"))
    args = [.. args, "--filter", "*"];
BenchmarkSwitcher.FromAssembly(typeof(TurnBench).Assembly).Run(args);
return 0;
