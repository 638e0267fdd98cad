using System.Diagnostics;
using System.Xml.Linq;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Packaging;

/// <summary>A fact that needs AppStream's validator, skipped without it.</summary>
public sealed class ValidatorFactAttribute : FactAttribute
{
    public ValidatorFactAttribute()
    {
        if (RealWindow.Find("appstreamcli") == null)
            Skip = "appstreamcli is not installed (apt-get install appstream; .ci/run installs it)";
    }
}

/// <summary>The AppStream file the .deb and the tarball ship, as a software centre reads it.</summary>
public sealed class MetainfoTests
{
    private static string File_ => Path.Combine(RealWindow.RepoRoot, "packaging", "linux", "com.ninefold.game.metainfo.xml");

    [ValidatorFact]
    public void The_appstream_file_passes_the_pedantic_validator()
    {
        var validator = RealWindow.Find("appstreamcli")!;
        var start = new ProcessStartInfo(validator) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "validate", "--pedantic", "--no-net", File_ })
            start.ArgumentList.Add(a);
        var (code, said) = RealWindow.RunToEnd(start);
        Assert.True(code == 0, said);
    }

    // The rating follows what the game does: its ads, the names on the online board, coins that are only earned.
    [Fact]
    public void The_content_rating_names_the_ads_and_the_online_board_and_nothing_bought_for_money()
    {
        var rating = XDocument.Load(File_).Root!.Element("content_rating")!;
        var attributes = rating.Elements("content_attribute").ToDictionary(e => (string)e.Attribute("id")!, e => e.Value);
        Assert.Equal("moderate", attributes["money-advertising"]);
        Assert.Equal("mild", attributes["social-chat"]);
        Assert.False(attributes.ContainsKey("money-purchasing"));
        var controls = XDocument.Load(File_).Root!.Element("supports")!.Elements("control").Select(e => e.Value);
        Assert.Equal(new[] { "keyboard", "pointing", "touch" }, controls);
    }
}
