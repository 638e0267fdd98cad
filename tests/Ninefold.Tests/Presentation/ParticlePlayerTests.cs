/*
 * Checks two components that control groups of particle systems: ParticlePlayer, which plays and
 * stops the systems on its object and below, and ParticlePlayer2, which also removes its object
 * after a lifetime. AddSystem gives the systems known bursts, so the tests can tell from the alive
 * counts how far a system has run or whether it was restarted. Frames are 0.05 s long, which turns
 * step counts directly into times.
 */
using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class ParticlePlayerTests
{
    /// <summary>
    /// At 0.05 s a frame, 6 steps are 0.3 s and 20 steps are 1 s.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.05f);

    /// <summary>
    /// Emits the burst at 0 s and again at 0.2 s. Particles live 2 s, so none dies within the 0.3 s
    /// the restart test runs, and the alive count is simply the burst times the number of bursts
    /// fired.
    /// </summary>
    private static ParticleSystem AddSystem(SceneObject obj, int burst)
    {
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Bursts = new[] { new ParticleBurst(0f, burst), new ParticleBurst(0.2f, burst) };
        ps.Duration = 0.5f;
        ps.LifetimeMin = ps.LifetimeMax = 2f;
        return ps;
    }

    [Fact]
    public void The_player_collects_the_systems_of_its_object_and_all_descendants_when_it_starts()
    {
        var root = host.Engine.CreateObject("Badge");
        var own = AddSystem(root, 1);
        var child = host.Engine.CreateObject("Child", root);
        var grandchild = host.Engine.CreateObject("Grandchild", child);
        var deep = AddSystem(grandchild, 2);
        var second = AddSystem(host.Engine.CreateObject("Second", root), 3);
        // Lies outside the player's hierarchy and must not be collected.
        AddSystem(host.Engine.CreateObject("Elsewhere"), 4);
        var player = root.AddComponent<ParticlePlayer>();
        Assert.Empty(player.allParticles);

        host.Step();
        // The order matters too: depth first, so the grandchild's system comes before the second
        // child's.
        Assert.Equal(new[] { own, deep, second }, player.allParticles);
    }

    [Fact]
    public void Play_twice_in_a_row_restarts_every_system_from_the_beginning_both_times_and_stop_stops_them()
    {
        var root = host.Engine.CreateObject("Badge");
        var a = AddSystem(root, 2);
        var b = AddSystem(host.Engine.CreateObject("B", root), 5);
        var player = root.AddComponent<ParticlePlayer>();
        host.Step();

        player.Play();
        host.Step(6);
        // Both bursts are out: 0 s and 0.2 s.
        Assert.Equal((4, 10), (a.AliveCount, b.AliveCount));
        // Compared to three decimals because adding 0.05 six times need not give exactly 0.3.
        Assert.Equal(0.3f, a.Elapsed, 3);

        player.Play();
        // No frame has run since Play, so it must clear the old particles and fire the first burst
        // itself: 4 falls back to 2, and 10 to 5.
        Assert.Equal((2, 5), (a.AliveCount, b.AliveCount));
        Assert.Equal(0f, a.Elapsed);
        player.Play();
        Assert.Equal((2, 5), (a.AliveCount, b.AliveCount));
        Assert.Equal(0f, b.Elapsed);
        host.Step(6);
        Assert.Equal((4, 10), (a.AliveCount, b.AliveCount));

        player.Stop();
        Assert.False(a.IsEmitting || b.IsEmitting);
    }

    [Fact]
    public void A_player_asked_to_play_before_its_first_frame_still_finds_its_systems()
    {
        var root = host.Engine.CreateObject("Badge");
        var a = AddSystem(root, 3);
        var player = root.AddComponent<ParticlePlayer>();
        player.Play();
        // The list is normally filled in the first frame; with no step here, Play has to collect
        // the systems on its own.
        Assert.Equal(3, a.AliveCount);
    }

    [Fact]
    public void A_one_shot_with_the_defaults_is_gone_one_second_after_it_starts()
    {
        host.Step();
        var obj = host.Engine.CreateObject("Puff");
        AddSystem(obj, 1);
        var shot = obj.AddComponent<ParticlePlayer2>();
        Assert.Equal(1.0f, shot.lifetime);
        Assert.True(shot.destroyImmediately);

        // Starts in the next frame; 1 s is 20 frames of 0.05 s after that.
        host.Step();
        Assert.Single(shot.allParticles);
        // 19 frames are 0.95 s, just short of the lifetime; the next one completes it.
        host.Step(19);
        Assert.False(obj.IsRemoved);
        host.Step();
        Assert.True(obj.IsRemoved);
    }

    [Fact]
    public void A_one_shot_that_waits_for_play_is_removed_its_lifetime_after_the_play_and_restarts_its_systems()
    {
        host.Step();
        var obj = host.Engine.CreateObject("Puff");
        var ps = AddSystem(obj, 2);
        var shot = obj.AddComponent(new ParticlePlayer2 { destroyImmediately = false, lifetime = 0.5f });
        // 40 frames are 2 s, four times the lifetime, so the countdown must not start before Play.
        host.Step(40);
        Assert.False(obj.IsRemoved);
        Assert.Equal(0, ps.AliveCount);

        shot.Play();
        Assert.Equal(2, ps.AliveCount);
        // Nine frames are 0.45 s; the tenth reaches the lifetime of 0.5 s.
        host.Step(9);
        Assert.False(obj.IsRemoved);
        host.Step();
        Assert.True(obj.IsRemoved);
    }
}
