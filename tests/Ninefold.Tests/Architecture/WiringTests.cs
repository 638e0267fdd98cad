using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Architecture;

/// <summary>
/// Every field a part declares not-null (the <c>= null!</c> of a collaborator the scene hands over)
/// is set in every scene the program builds once it has run (some parts take theirs from the
/// registry at their first frame).
/// </summary>
public sealed class WiringTests
{
    public static TheoryData<string> Scenes => new(SceneLoader.Names);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_part_of_every_scene_has_each_collaborator_it_declares_not_null(string name)
    {
        var host = new HeadlessHost();
        host.Store.SetInt("userconsent", 1);
        using var scope = host.Engine.Enter();
        var load = SceneLoader.Build(host.Engine, name);

        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (load is { IsActivated: false })
        {
            if (!load.IsDone)
                Poll.Pause(1);
            host.Step();
            Assert.True(DateTime.UtcNow < deadline, "the loader never opened the game");
        }
        host.RunSeconds(2f);
        Assert.Empty(Unwired(host.Engine));
    }

    [Fact]
    public void A_collaborator_left_out_fails_the_check_naming_it()
    {
        var link = new GameLink();
        var error = Assert.Throws<InvalidOperationException>(link.RequireWired);
        Assert.Contains("header, popups, tray, creater, recorder", error.Message);
    }

    // Each part in the engine's scene that misses a not-null field, as "Type.field".
    private static List<string> Unwired(Engine engine)
    {
        var found = new List<string>();
        foreach (var obj in engine.ReachableObjects())
            foreach (var part in obj.Components)
                for (var type = part.GetType(); type != typeof(Component) && type != null; type = type.BaseType)
                    found.AddRange(Wiring.Missing(type, part).Select(f => $"{type.Name}.{f} (on {obj.Name})"));
        return found;
    }
}
