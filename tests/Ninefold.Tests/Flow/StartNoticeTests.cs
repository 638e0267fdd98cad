using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>What the host asks to tell the player at start (where the last crash's report is) reaches the game's notice strip once it is on screen.</summary>
public sealed class StartNoticeTests
{
    [Fact]
    public void A_message_asked_for_before_the_loader_shows_when_the_game_comes_on_screen_and_only_once()
    {
        var host = new HeadlessHost();
        host.Store.SetInt("userconsent", 1);
        host.Store.SetInt("timeplay", 1);
        using var scope = host.Engine.Enter();
        DesktopParts.TellWhenShown(host.Engine, "Ninefold stopped on an error last time. Its report is in:", "/state/crash-20250101-120000.txt");
        var loading = LoadingScene.Build(host.Engine);

        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!loading.Load.IsActivated)
        {
            if (!loading.Load.IsDone)
                Poll.Pause(1);
            host.Step();
            // Built behind the bar, the strip waits: a message shown there would be over before anyone saw it.
            Assert.False(loading.Game?.Notice.IsShowing ?? false, "the notice showed while the game was hidden");
            Assert.True(DateTime.UtcNow < deadline, "the loader never opened the game");
        }
        host.Step(2);
        var notice = loading.Game!.Notice;
        Assert.True(notice.IsShowing);
        Assert.Equal("Ninefold stopped on an error last time. Its report is in: /state/crash-20250101-120000.txt", notice.Shown);
        Assert.Equal("/state/crash-20250101-120000.txt", GameFixture.Find(notice.group.Object, "Detail")!.GetComponent<UiText>()!.Text);

        // It fades after its few seconds and does not come back.
        host.RunSeconds(Notice.FadeSeconds * 2 + Notice.ShowSeconds + 0.5f);
        Assert.False(notice.IsShowing);
        host.RunSeconds(10f);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void Without_a_message_the_strip_stays_hidden_at_start()
    {
        using var f = new GameFixture();
        Assert.False(f.Game.Notice.IsShowing);
        Assert.Null(f.Game.Notice.Shown);
    }
}
