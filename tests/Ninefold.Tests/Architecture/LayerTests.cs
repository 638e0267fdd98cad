using System.Reflection;
using System.Reflection.Emit;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Architecture;

/// <summary>
/// The layers point one way: every reference from a type of one layer to a type of another, in
/// signatures and in method bodies alike, is read off the compiled assemblies and held to the
/// table of allowed edges. A reference the table does not allow fails, naming the edge and the
/// types behind it.
/// </summary>
public sealed class LayerTests
{
    /// <summary>What each layer may use directly; a layer may also use what those use (not through Scenes, which uses everything).</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["Platform"] = [],
        ["Assets"] = ["Platform"],
        ["Sound"] = ["Platform"],
        ["Pieces"] = ["Assets", "Platform"],
        ["Board"] = ["Pieces"],
        ["Presentation"] = ["Sound", "Assets"],
        ["Contracts"] = ["Platform"],
        ["Tray"] = ["Board", "Presentation", "Contracts"],
        ["Flow"] = ["Tray", "Board", "Presentation", "Contracts"],
        ["Services"] = ["Flow", "Contracts"],
        ["Replay"] = ["Scenes", "Contracts"],
        ["Scenes"] = ["Platform", "Assets", "Sound", "Pieces", "Board", "Presentation", "Contracts", "Tray", "Flow", "Services", "Replay"],
        ["Desktop"] = ["Scenes", "Replay", "Contracts", "Platform"],
        ["Sim"] = ["Scenes", "Replay", "Contracts", "Platform"],
        ["Server"] = ["Scenes", "Replay", "Contracts", "Platform"],
    };

    /// <summary>
    /// Edges the code has that the table forbids, each to be removed; an edge that is gone must
    /// leave this list too, so it only shrinks. None is left.
    /// </summary>
    private static readonly HashSet<string> KnownToGo = [];

    private static readonly string[] Layers = Allowed.Keys.ToArray();

    [Fact]
    public void Every_reference_between_layers_is_one_the_table_allows()
    {
        var edges = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies())
            Collect(assembly, edges);
        Assert.NotEmpty(edges);

        var reach = Allowed.Keys.ToDictionary(k => k, Reach);
        var forbidden = edges.Where(e => !reach[Layer(e.Key)].Contains(e.Key.Split(" -> ")[1]) && !KnownToGo.Contains(e.Key))
            .Select(e => $"{e.Key}: {string.Join(", ", e.Value.Take(5))}{(e.Value.Count > 5 ? $" and {e.Value.Count - 5} more" : "")}")
            .ToList();
        Assert.True(forbidden.Count == 0, "forbidden edges:\n" + string.Join("\n", forbidden));

        var gone = KnownToGo.Where(k => !edges.ContainsKey(k) || reach[Layer(k)].Contains(k.Split(" -> ")[1])).ToList();
        Assert.True(gone.Count == 0, "edges no longer there (or now allowed); take them off the list: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_table_itself_has_no_cycle_below_the_composition()
    {
        foreach (var layer in Layers.Where(l => l is not ("Scenes" or "Replay" or "Desktop" or "Sim" or "Server")))
            Assert.False(Reach(layer).Contains(layer), $"{layer} reaches itself through the table");
    }

    private static string Layer(string edge) => edge.Split(" -> ")[0];

    /// <summary>Everything a layer may use: its row, and the rows of those, not expanded through Scenes.</summary>
    private static HashSet<string> Reach(string layer)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>(Allowed[layer]);
        while (todo.Count > 0)
        {
            var next = todo.Pop();
            if (!seen.Add(next) || next == "Scenes")
                continue;
            foreach (var n in Allowed[next])
                todo.Push(n);
        }
        return seen;
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        yield return typeof(Ninefold.Platform.Engine).Assembly;
        yield return typeof(Ninefold.Sim.SimRunner).Assembly;
        yield return typeof(Ninefold.Server.ServerApp).Assembly;
        // Built beside the tests but not referenced by them: it is the only one that loads the window library.
        if (File.Exists(RealWindow.DesktopDll))
            yield return Assembly.LoadFrom(RealWindow.DesktopDll);
    }

    /// <summary>"Ninefold.Services.Online" is the layer "Services"; the hosts are layers of their own.</summary>
    private static string? LayerOf(Type? type)
    {
        while (type is { IsNested: true })
            type = type.DeclaringType;
        var ns = type?.Namespace;
        if (ns == null || !ns.StartsWith("Ninefold.", StringComparison.Ordinal))
            return null;
        var first = ns["Ninefold.".Length..].Split('.')[0];
        return Allowed.ContainsKey(first) ? first : null;
    }

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void Collect(Assembly assembly, SortedDictionary<string, SortedSet<string>> edges)
    {
        foreach (var type in assembly.GetTypes())
        {
            var from = LayerOf(type);
            if (from == null)
                continue;
            void Add(Type? used)
            {
                foreach (var t in Unwrap(used))
                {
                    var to = LayerOf(t);
                    if (to == null || to == from)
                        continue;
                    var key = $"{from} -> {to}";
                    if (!edges.TryGetValue(key, out var set))
                        edges[key] = set = new SortedSet<string>(StringComparer.Ordinal);
                    set.Add($"{Name(type)} uses {Name(t)}");
                }
            }

            Add(type.BaseType);
            foreach (var i in type.GetInterfaces())
                Add(i);
            foreach (var f in type.GetFields(Everything))
                Add(f.FieldType);
            foreach (var p in type.GetProperties(Everything))
                Add(p.PropertyType);
            foreach (var e in type.GetEvents(Everything))
                Add(e.EventHandlerType);
            foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                if (m is MethodInfo mi)
                    Add(mi.ReturnType);
                foreach (var p in m.GetParameters())
                    Add(p.ParameterType);
                MethodBody? body;
                try
                {
                    body = m.GetMethodBody();
                }
                catch (Exception e) when (e is FileNotFoundException or TypeLoadException or BadImageFormatException)
                {
                    continue;
                }
                if (body == null)
                    continue;
                foreach (var local in body.LocalVariables)
                    Add(local.LocalType);
                foreach (var used in BodyReferences(m, body))
                    Add(used);
            }
        }
    }

    private static string Name(Type t) => t.FullName ?? t.Name;

    /// <summary>The types inside arrays, pointers, references and generic arguments, and the type itself.</summary>
    private static IEnumerable<Type> Unwrap(Type? type)
    {
        if (type == null)
            yield break;
        if (type.HasElementType)
        {
            foreach (var t in Unwrap(type.GetElementType()))
                yield return t;
            yield break;
        }
        if (type.IsGenericParameter)
            yield break;
        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (type.IsGenericType)
        {
            foreach (var arg in type.GetGenericArguments())
            {
                foreach (var t in Unwrap(arg))
                    yield return t;
            }
        }
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>A token's type, or its member's declaring type and the member's own type; nothing where it cannot be resolved.</summary>
    private static List<Type> Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        var found = new List<Type>();
        try
        {
            var member = module.ResolveMember(token, typeArgs, methodArgs);
            if (member is Type type)
                found.AddRange(Unwrap(type));
            else if (member != null)
                found.AddRange(Unwrap(member.DeclaringType));
            if (member is MethodInfo mi)
                found.AddRange(Unwrap(mi.ReturnType));
            else if (member is FieldInfo fi)
                found.AddRange(Unwrap(fi.FieldType));
        }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException or TypeLoadException or MissingMemberException or BadImageFormatException)
        {
        }
        return found;
    }

    /// <summary>The declaring types of every member and every type a method's IL names.</summary>
    private static IEnumerable<Type> BodyReferences(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il == null)
            yield break;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                foreach (var t in Resolve(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs))
                    yield return t;
            }
            i += size;
        }
    }
}
