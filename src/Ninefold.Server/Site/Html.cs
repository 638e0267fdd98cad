using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Ninefold.Server.Site;

/// <summary>
/// A page being written. Every value from outside (a player's name, a host, an id) goes in through
/// <see cref="Text(string?)"/> or <see cref="Attr"/>, which encode it; <see cref="Raw"/> takes only the page's own markup.
/// </summary>
internal sealed class Html
{
    private readonly StringBuilder b = new();

    public Html Raw(string markup)
    {
        b.Append(markup);
        return this;
    }

    public Html Text(string? text)
    {
        b.Append(HtmlEncoder.Default.Encode(text ?? ""));
        return this;
    }

    public Html Text(long number) => Text(number.ToString("N0", CultureInfo.InvariantCulture));

    /// <summary>An attribute's value, quoted.</summary>
    public Html Attr(string name, string? value)
    {
        b.Append(' ').Append(name).Append("=\"").Append(HtmlEncoder.Default.Encode(value ?? "")).Append('"');
        return this;
    }

    /// <summary>A link to a path of the site; the path's outside parts are escaped by the caller (Uri.EscapeDataString).</summary>
    public Html Link(string href, string text, string? label = null)
    {
        Raw("<a").Attr("href", href);
        if (label != null)
            Attr("aria-label", label);
        return Raw(">").Text(text).Raw("</a>");
    }

    public override string ToString() => b.ToString();
}
