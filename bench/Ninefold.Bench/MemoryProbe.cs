/*
 * Builds the game scene headless, prints heap totals before and after, then searches the engine's
 * object graph by reflection for large arrays of value types. The walk is depth-first and shares
 * one reference-identity set and one result list across its recursion, so each array is listed
 * once, under whichever path reached it first. The list is then printed largest first with its
 * total. Heap figures must be taken before the walk, whose boxing and path strings allocate too.
 */
using System.Collections;
using System.Reflection;
using Ninefold.Platform;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>
/// Where the game scene's memory is, headless: the managed heap and its large-object part after
/// the scene is built and has run a few seconds, and every array of the large-object size or more
/// reachable from the engine, by the path of fields that leads to it (the first path found).
///
///   dotnet run -c Release --project bench/Ninefold.Bench -- memory
/// </summary>
public static class MemoryProbe
{
    /// <summary>
    /// Compared with element bytes alone, without the array header: 10,625 elements of 8 bytes make
    /// exactly 85,000 and are listed.
    /// </summary>
    private const int Large = 85_000;

    public static int Run(string[] args)
    {
        _ = args;
        Heap("before");
        var host = new HeadlessHost(1, 540, 960, LaterStart.Store());
        GameScene.Build(host.Engine);
        host.RunSeconds(3f);
        Heap("game");

        var found = new List<(string Path, string Type, long Bytes)>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(host.Engine, "engine", 0, seen, found);
        Console.WriteLine($"{"bytes",12}  {"type",-14} path");
        foreach (var (path, type, bytes) in found.OrderByDescending(f => f.Bytes))
            Console.WriteLine($"{bytes,12:N0}  {type,-14} {path}");
        Console.WriteLine($"{found.Sum(f => f.Bytes),12:N0}  in all");
        // Keeps the host reachable until the report is printed.
        GC.KeepAlive(host);
        return 0;
    }

    // The managed size of one element, as the array stores it.
    private static int ElementSize(Type element) =>
        (int)typeof(System.Runtime.CompilerServices.Unsafe).GetMethod(nameof(System.Runtime.CompilerServices.Unsafe.SizeOf))!
            .MakeGenericMethod(element).Invoke(null, null)!;

    private static void Heap(string when)
    {
        // The second collection frees what the finalizers released, so the figures describe
        // surviving objects.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        // Index 3 is the large-object heap, after generations 0 to 2.
        long loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        Console.WriteLine($"{when}: managed heap {info.HeapSizeBytes / 1048576.0:F1} MB, large objects {loh / 1048576.0:F1} MB, committed {info.TotalCommittedBytes / 1048576.0:F1} MB");
    }

    private static void Walk(object? o, string path, int depth, HashSet<object> seen, List<(string, string, long)> found)
    {
        // Depth is tested before the object is marked seen, so one refused as too deep can still
        // be entered by a shorter path.
        if (o == null || depth > 40 || o is string || o is Pointer || o.GetType().IsPrimitive || !seen.Add(o))
            return;
        var type = o.GetType();
        if (type.IsArray)
        {
            var array = (Array)o;
            var element = type.GetElementType()!;
            if (element.IsValueType)
            {
                long bytes = (long)array.Length * ElementSize(element);
                if (bytes >= Large)
                    found.Add((path, element.Name + "[]", bytes));
                // Such elements hold no references; other structs are walked because their fields
                // may.
                if (element.IsPrimitive || element.IsEnum)
                    return;
            }
            int i = 0;
            foreach (var item in array)
            {
                if (item != null && !item.GetType().IsPrimitive)
                    Walk(item, $"{path}[{i}]", depth + 1, seen, found);
                if (++i > 4096)
                    break;
            }
            return;
        }
        // Stops the walk spreading into runtime metadata; objects held only through a delegate
        // stay unlisted.
        if (o is Delegate || type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true || o is Type)
            return;
        // Gives elements short indexed paths. The field walk below still runs and reaches the
        // backing array; dictionaries rely on it alone.
        if (o is IEnumerable list and not IDictionary && type.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true)
        {
            int i = 0;
            foreach (var item in list)
            {
                Walk(item, $"{path}[{i}]", depth + 1, seen, found);
                if (++i > 4096)
                    break;
            }
        }
        // Private fields of a base class are returned only when that class itself is asked, hence
        // the climb. Static fields are not followed.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRefLike)
                    continue;
                object? value;
                try
                {
                    value = f.GetValue(o);
                }
                catch (Exception e) when (e is NotSupportedException or FieldAccessException or ArgumentException)
                {
                    continue;
                }
                // Shortens an auto-property's field to its name: `<Grid>k__BackingField` becomes
                // `Grid`.
                Walk(value, path + "." + f.Name.Replace("<", "", StringComparison.Ordinal).Replace(">k__BackingField", "", StringComparison.Ordinal), depth + 1, seen, found);
            }
        }
    }
}
