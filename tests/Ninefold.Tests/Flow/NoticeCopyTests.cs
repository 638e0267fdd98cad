using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>An address the browser could not open goes onto the clipboard with Ctrl+C while its notice shows.</summary>
public sealed class NoticeCopyTests
{
    private static string Line(Notice notice, string name) => GameFixture.Find(notice.group.Object, name)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void Ctrl_C_copies_the_address_of_a_link_that_did_not_open_and_the_notice_says_it_was_copied()
    {
        using var f = new GameFixture(consented: false);
        f.Host.App.CanOpenUrls = false;
        f.Game.Privacy.OpenPrivacyPolicy();
        f.Host.Step();
        var notice = f.Game.Notice;
        var address = f.Host.App.OpenedUrls[^1];
        Assert.True(notice.IsShowing);
        // The notice names the key before it is pressed.
        Assert.Contains("Ctrl+C", Line(notice, "Text"), StringComparison.Ordinal);
        Assert.Equal(address, Line(notice, "Detail"));
        Assert.Null(f.Host.App.Clipboard);

        f.Host.RunSeconds(Notice.ShowSeconds - 0.5f);
        f.Host.PressKey(Key.Copy);
        f.Host.Step();
        Assert.Equal(address, f.Host.App.Clipboard);
        Assert.Equal(Notice.CopiedMessage, Line(notice, "Text"));
        Assert.Equal(address, Line(notice, "Detail"));
        // Copying starts the notice's few seconds again: the word that it worked is there to be read.
        f.Host.RunSeconds(Notice.ShowSeconds - 0.5f);
        Assert.True(notice.IsShowing);
    }

    [Theory]
    [InlineData(false)] // a notice without an address
    [InlineData(true)]  // the address's notice once it has faded
    public void Ctrl_C_copies_nothing_without_an_address_on_screen(bool faded)
    {
        using var f = new GameFixture();
        if (faded)
        {
            f.Game.Notice.CannotOpen("https://example.com/more-games");
            f.Host.RunSeconds(Notice.FadeSeconds * 2 + Notice.ShowSeconds + 0.5f);
            Assert.False(f.Game.Notice.IsShowing);
        }
        else
        {
            f.Game.Notice.Show("Your name is taken.", "https://example.com/not-an-offer");
            f.Host.Step();
        }
        f.Host.PressKey(Key.Copy);
        f.Host.Step();
        Assert.Null(f.Host.App.Clipboard);
    }

    [Fact]
    public void The_notice_after_a_copy_does_not_copy_again_and_a_new_address_replaces_the_old()
    {
        using var f = new GameFixture();
        f.Game.Notice.CannotOpen("https://example.com/first");
        f.Host.Step();
        f.Host.PressKey(Key.Copy);
        f.Host.Step();
        f.Game.Notice.CannotOpen("https://example.com/second");
        f.Host.Step();
        f.Host.PressKey(Key.Copy);
        f.Host.Step();
        Assert.Equal("https://example.com/second", f.Host.App.Clipboard);
        Assert.Equal(2, f.Host.Log.Lines.Count(l => l.Text.Contains("copied to the clipboard", StringComparison.Ordinal)));
    }
}
