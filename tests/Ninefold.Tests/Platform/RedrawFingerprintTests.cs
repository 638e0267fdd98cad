using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>
/// The redraw fingerprint is written out by hand beside the renderer, and an idle window keeps a
/// stale picture for every drawn member it forgets. So each member of each record the renderer
/// reads is moved here on its own, found by reflection: a member added later either moves the
/// fingerprint or is named below, with the reason, as not drawn.
/// </summary>
public class RedrawFingerprintTests
{
    // Members the renderer never reads: a change to one of them changes no pixel.
    private static readonly Dictionary<string, string> NotDrawn = new Dictionary<string, string>
    {
        ["SceneObject.Name"] = "names are for look-ups",
        ["SceneObject.LocalPosition.Z"] = "depth does not sort the world, drawing order does",
        ["SceneObject.Position.Z"] = "the same depth, set through the parent",
        ["SceneObject.LocalScale.Z"] = "everything drawn is flat",
        ["SceneObject.LocalAngles.X"] = "only the screen-plane angle turns what is drawn",
        ["SceneObject.LocalAngles.Y"] = "only the screen-plane angle turns what is drawn",
        ["TextureSheet.HostHandle"] = "the host's own GPU copy; new pixels show through the sheet's version",
        ["MeshRenderer.Material"] = "the flat meshes take their look from their vertex colours",
        ["UiRect.Enabled"] = "a rectangle is laid out and drawn whether or not it is enabled",
        ["UiImage.RaycastTarget"] = "pointer input only",
        ["UiText.RaycastTarget"] = "pointer input only",
        ["PanelGroup.Interactable"] = "pointer input only",
        ["PanelGroup.BlocksRaycasts"] = "pointer input only",
        ["Particle.Velocity"] = "moves the particle in its next step, which shows in its position",
        ["Particle.Spin"] = "turns the particle in its next step, which shows in its rotation",
    }
    .Concat(new[]
    {
        "Duration", "Loop", "Rate", "Bursts", "MaxParticles", "LifetimeMin", "LifetimeMax", "SpeedMin", "SpeedMax",
        "Direction", "Spread", "EmitHalfSize", "Gravity", "Damping", "SizeRandomMin", "SizeRandomMax",
        "RandomRotation", "SpinMin", "SpinMax", "PlayOnStart",
    }.Select(m => KeyValuePair.Create("ParticleSystem." + m, "how particles are let out and fly: it shows only through the particles")))
    .ToDictionary();

    // Components the renderer does not look at.
    private static readonly Dictionary<Type, string> NotDrawnComponents = new()
    {
        [typeof(TouchArea)] = "touch input only",
        [typeof(UiButton)] = "pointer input; a button looks like the image and text on its object",
        [typeof(AudioSource)] = "sound",
    };

    // Read by the renderer beside the components: where it looks from, what it draws with and at.
    private static readonly Type[] OtherRecords =
        { typeof(Camera), typeof(SceneObject), typeof(Sprite), typeof(TextureSheet), typeof(Curve), typeof(Particle) };

    /// <summary>One record to move: a root object, or a struct read and written back through <see cref="Put"/>.</summary>
    private sealed record Target(string Type, Func<object> Get, Action<object>? Put, Action<bool>? Show, string[] NotDrawnHere);

    private sealed record Scene(HeadlessHost Host, Target[] Targets);

    /// <summary>A member somewhere below a target, with how to read and write it in place.</summary>
    private sealed record Slot(string Path, Type Type, Func<object?> Get, Action<object?> Set);

    private static Target Of(object record, params string[] notDrawnHere)
    {
        Action<bool>? show = record switch
        {
            Component c => c.Object.SetActive,
            SceneObject o => o.SetActive,
            _ => null,
        };
        return new Target(record.GetType().Name, () => record, null, show, notDrawnHere);
    }

    // The first live particle, written back into the system's own array.
    private static Target FirstParticle(ParticleSystem ps) =>
        new("Particle", () => ps.Particles[0], v => Unsafe.AsRef(in ps.Particles[0]) = (Particle)v, null, Array.Empty<string>());

    // Each drawable alone in a small scene, so one record's change cannot hide behind another's.
    private static readonly Dictionary<string, Func<Scene>> Scenes = new()
    {
        ["a sprite under a parent"] = SpriteScene,
        ["an outlined world text"] = WorldTextScene,
        ["a mesh"] = MeshScene,
        ["world particles in flight"] = WorldParticlesScene,
        ["particles on a screen-UI rectangle"] = UiParticlesScene,
        ["a sliced, part-filled image in a fitted panel"] = PanelScene,
        ["a full-screen caption on each of two canvases"] = CaptionScene,
    };

    public static TheoryData<string> SceneNames => new(Scenes.Keys);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_drawn_member_moves_the_fingerprint_and_putting_it_back_restores_it(string scene)
    {
        var built = Scenes[scene]();
        var engine = built.Host.Engine;
        int baseline = Picture(engine);
        var misses = new List<string>();

        void Check(string what, Action change, Action undo)
        {
            change();
            bool moved = Picture(engine) != baseline;
            undo();
            if (!moved)
                misses.Add($"{what}: the fingerprint did not move");
            else if (Picture(engine) != baseline)
                misses.Add($"{what}: put back, the fingerprint did not come back");
        }

        foreach (var target in built.Targets)
        {
            foreach (var leaf in Leaves(target, new HashSet<string>(), misses))
            {
                var old = leaf.Get();
                var variants = Variants(leaf.Type, old);
                if (variants == null)
                {
                    misses.Add($"{leaf.Path}: no way to vary a {leaf.Type.Name} here; teach {nameof(Variants)} one");
                    continue;
                }
                foreach (var value in variants)
                    Check($"{leaf.Path} {Show(old)} -> {Show(value)}", () => leaf.Set(value), () => leaf.Set(old));
            }
            if (target.Show is { } show)
                Check($"{target.Type}: its object hidden", () => show(false), () => show(true));
        }
        Assert.True(misses.Count == 0, $"In {scene}:\n" + string.Join("\n", misses));
    }

    [Fact]
    public void Every_drawing_record_is_moved_in_some_scene_and_every_excuse_is_still_used()
    {
        var moved = new HashSet<string>();
        var excusesUsed = new HashSet<string>();
        var problems = new List<string>();
        var excusesHere = new List<string>();
        foreach (var build in Scenes.Values)
        {
            foreach (var target in build().Targets)
            {
                moved.Add(target.Type);
                excusesHere.AddRange(target.NotDrawnHere);
                Leaves(target, excusesUsed, problems);
            }
        }

        var records = typeof(Component).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Component).Namespace && t.IsPublic && !t.IsAbstract && t.IsSubclassOf(typeof(Component)))
            .Where(t => !NotDrawnComponents.ContainsKey(t))
            .Concat(OtherRecords);
        problems.AddRange(records.Where(t => !moved.Contains(t.Name))
            .Select(t => $"{t.Name}: no scene moves it; give it one, or name it as not drawn"));
        // An excuse for a member that is gone, or renamed, would excuse nothing and hide the rename.
        problems.AddRange(NotDrawn.Keys.Concat(excusesHere).Where(k => !excusesUsed.Contains(k)).Distinct()
            .Select(k => $"{k}: named as not drawn, but no such member"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Taking_the_fingerprint_allocates_nothing()
    {
        // The window takes it every frame; it must not bring the garbage collector back.
        using var game = new GameFixture();
        game.Settle(1f);
        var engines = Scenes.Select(s => (s.Key, s.Value().Host.Engine)).Append(("the settled game", game.Host.Engine));
        foreach (var (name, engine) in engines)
        {
            RedrawGate.Fingerprint(engine);
            long before = GC.GetAllocatedBytesForCurrentThread();
            RedrawGate.Fingerprint(engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"{name}: {bytes} B");
        }
    }

    // The window lays the screen UI out at the start of every frame; a change shows after that.
    private static int Picture(Engine engine)
    {
        engine.Ui.Layout();
        return RedrawGate.Fingerprint(engine);
    }

    private static List<Slot> Leaves(Target target, HashSet<string> excusesUsed, List<string> problems)
    {
        var root = target.Get();
        var slot = new Slot(target.Type, root.GetType(), target.Get, v => target.Put?.Invoke(v!));
        var leaves = new List<Slot>();
        foreach (var member in Settable(root.GetType()))
            Collect(Member(slot, member), target.NotDrawnHere, excusesUsed, leaves, problems);
        return leaves;
    }

    private static void Collect(Slot slot, string[] notDrawnHere, HashSet<string> excusesUsed, List<Slot> leaves, List<string> problems)
    {
        var excuse = NotDrawn.Keys.Concat(notDrawnHere).FirstOrDefault(k => slot.Path == k);
        if (excuse != null)
        {
            excusesUsed.Add(excuse);
            return;
        }
        var type = slot.Type;
        if (type.IsArray)
        {
            // Arrays may be changed in place, so their elements are moved in place.
            if (slot.Get() is not Array { Length: > 0 })
            {
                problems.Add($"{slot.Path} is empty in its scene: give it an element to move");
                return;
            }
            Collect(new Slot(slot.Path + "[0]", type.GetElementType()!, () => ((Array)slot.Get()!).GetValue(0),
                v => ((Array)slot.Get()!).SetValue(v, 0)), notDrawnHere, excusesUsed, leaves, problems);
            return;
        }
        var members = type.IsValueType && !type.IsPrimitive && !type.IsEnum ? Settable(type) : new List<MemberInfo>();
        if (members.Count == 0)
        {
            leaves.Add(slot);
            return;
        }
        foreach (var member in members)
            Collect(Member(slot, member), notDrawnHere, excusesUsed, leaves, problems);
    }

    // Public fields and properties that code outside the engine can set; what only the engine sets follows from these.
    private static List<MemberInfo> Settable(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && !f.IsLiteral).Cast<MemberInfo>()
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true))
            .ToList();

    // A struct member is set on a boxed copy of the struct, which is then written back where it came from.
    private static Slot Member(Slot owner, MemberInfo member) => member switch
    {
        FieldInfo f => new Slot($"{owner.Path}.{f.Name}", f.FieldType, () => f.GetValue(owner.Get()),
            v => { var o = owner.Get(); f.SetValue(o, v); owner.Set(o); }),
        PropertyInfo p => new Slot($"{owner.Path}.{p.Name}", p.PropertyType, () => p.GetValue(owner.Get()),
            v => { var o = owner.Get(); p.SetValue(o, v); owner.Set(o); }),
        _ => throw new ArgumentOutOfRangeException(nameof(member)),
    };

    /// <summary>Other values a leaf can take that draw differently; null for a type the test cannot vary yet.</summary>
    private static object?[]? Variants(Type type, object? value)
    {
        if (type == typeof(float))
        {
            float v = (float)value!;
            // A quarter more, an eighth where it is small; a share (a colour, an anchor) stays a share,
            // as a channel past 1 draws the same byte.
            float step = MathF.Max(0.125f, MathF.Abs(v) * 0.25f);
            return new object?[] { v is >= 0f and <= 1f && v + step > 1f ? v - step : v + step };
        }
        if (type == typeof(int))
            return new object?[] { (int)value! + 1 };
        if (type == typeof(bool))
            return new object?[] { !(bool)value! };
        if (type == typeof(string))
            return new object?[] { (string?)value + "!" };
        if (type.IsEnum)
        {
            var all = Enum.GetValues(type);
            return new object?[] { all.GetValue((Array.IndexOf(all, value) + 1) % all.Length) };
        }
        if (type == typeof(Sprite))
        {
            var other = new Sprite("Other", new TextureSheet("Other", 4, 4), new PixelRect(0, 0, 4, 4), 8f);
            return value == null ? new object?[] { other } : new object?[] { null, other };
        }
        if (type == typeof(Curve))
        {
            var flat = Curve.Smooth((0f, 0.25f), (1f, 0.25f));
            return value == null ? new object?[] { flat } : new object?[] { null, flat };
        }
        return null;
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => $"\"{s}\"",
        float f => f.ToString(CultureInfo.InvariantCulture),
        Sprite s => "sprite " + s.Name,
        Curve => "a curve",
        _ => value.ToString() ?? "",
    };

    // ---- the scenes; values are sums of halves and quarters, so a moved object comes back exactly ----

    private static Sprite BlockSprite() => new("Block", new TextureSheet("Sheet", 4, 4), new PixelRect(0, 0, 4, 4), 8f);

    private static readonly Rgba Mid = new(0.5f, 0.5f, 0.5f, 0.5f);

    private static Scene SpriteScene()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var parent = engine.CreateObject("Parent");
        parent.LocalPosition = new Vector3(0.25f, 0.5f, 0f);
        var obj = engine.CreateObject("Block", parent);
        obj.LocalPosition = new Vector3(0.5f, 0.25f, 0f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Sprite = BlockSprite();
        sprite.Color = Mid;
        host.Step();
        return new Scene(host, new[]
        {
            Of(sprite), Of(obj), Of(parent), Of(engine.Camera), Of(sprite.Sprite), Of(sprite.Sprite.Sheet),
        });
    }

    private static Scene WorldTextScene()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("Label");
        var text = obj.AddComponent<TextRenderer>();
        text.Text = "Ninefold";
        text.Size = 0.5f;
        text.Color = Mid;
        text.Outline = 0.125f;
        text.OutlineColor = new Rgba(0.25f, 0.5f, 0.75f, 0.5f);
        host.Step();
        return new Scene(host, new[] { Of(text) });
    }

    private static Scene MeshScene()
    {
        var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("Quad");
        var mesh = obj.AddComponent<MeshRenderer>();
        mesh.Vertices = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        mesh.Colors = new[] { Mid, Mid, Mid };
        mesh.Triangles = new[] { 0, 1, 2 };
        host.Step();
        return new Scene(host, new[] { Of(mesh) });
    }

    // Half-way through their lives, so age, life and the look over life all show.
    private static ParticleSystem InFlight(SceneObject obj, float size)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Sprite = BlockSprite();
        ps.Bursts = new[] { new ParticleBurst(0f, 4) };
        ps.Duration = 8f;
        ps.LifetimeMin = ps.LifetimeMax = 4f;
        ps.SizeStart = size;
        ps.SizeEnd = size / 2f;
        ps.ColorStart = new Rgba(1f, 0.5f, 0.25f, 1f);
        ps.ColorEnd = new Rgba(0.25f, 0.5f, 1f, 0.5f);
        ps.OpacityOverLife = Curve.EaseOut();
        ps.PlayOnStart = true;
        return ps;
    }

    private static Scene WorldParticlesScene()
    {
        var host = new HeadlessHost();
        var ps = InFlight(host.Engine.CreateObject("Sparks"), 0.5f);
        host.RunSeconds(2f);
        return new Scene(host, new[] { Of(ps), FirstParticle(ps), Of(ps.OpacityOverLife!) });
    }

    private static Scene UiParticlesScene()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var obj = engine.CreateObject("Coins", canvas);
        obj.AddComponent<UiRect>();
        var ps = InFlight(obj, 32f);
        host.RunSeconds(2f);
        return new Scene(host, new[] { Of(ps), FirstParticle(ps) });
    }

    private static Scene PanelScene()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var frame = engine.CreateObject("Frame", canvas);
        frame.AddComponent<UiRect>().SizeDelta = new Vector2(512, 1024);
        var panel = engine.CreateObject("Panel", frame);
        panel.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        var rect = panel.AddComponent<UiRect>();
        rect.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.5f));
        rect.Pivot = new Vector2(0.25f, 0.75f);
        rect.AnchoredPosition = new Vector2(8, 16);
        rect.SizeDelta = new Vector2(32, 64);
        // Twice the frame each way: the panel is shrunk to fit by its narrower side, here both.
        rect.FitSize = new Vector2(1024, 2048);
        var image = panel.AddComponent<UiImage>();
        image.Sprite = BlockSprite();
        image.Color = Mid;
        image.FillAmount = 0.5f;
        image.SliceBorder = 1;
        image.SliceBorderUnits = 8f;
        host.Step();
        // The screen UI does not read an object's position or angles, and of its scale only the first.
        return new Scene(host, new[]
        {
            Of(rect), Of(image),
            Of(panel, "SceneObject.LocalPosition", "SceneObject.Position", "SceneObject.Position2",
                "SceneObject.LocalScale.Y", "SceneObject.LocalAngles.Z"),
        });
    }

    private static Scene CaptionScene()
    {
        // Not the reference shape, so the match between width and height counts.
        var host = new HeadlessHost(width: 600, height: 960);
        var engine = host.Engine;
        UiText Caption(string name, string words)
        {
            var canvasObj = engine.CreateObject(name);
            canvasObj.AddComponent<UiCanvas>();
            var obj = engine.CreateObject("Caption", canvasObj);
            // Stretched over the whole canvas: its rectangle is the screen at any canvas scale.
            obj.AddComponent<UiRect>().Stretch();
            var text = obj.AddComponent<UiText>();
            text.Text = words;
            text.Color = Mid;
            return text;
        }
        var paused = Caption("Front", "Paused");
        // Drawn after the front canvas at the same sort order; a higher order moves the front one behind it.
        Caption("Back", "Tap to go on");
        var canvas = paused.Object.Parent!;
        var group = canvas.AddComponent<PanelGroup>();
        group.Alpha = 0.5f;
        host.Step();
        return new Scene(host, new[] { Of(paused), Of(canvas.GetComponent<UiCanvas>()!), Of(group) });
    }
}
