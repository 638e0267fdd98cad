namespace Ninefold.Platform;

/// <summary>Breaks a text into lines no wider than a width, by a renderer's own measure.</summary>
public static class TextLines
{
    // Where an address may break when it is longer than a line: after these.
    private const string BreakAfter = "/-._#?&=";

    public static List<string> Break(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string joined = line.Length == 0 ? word : line + " " + word;
                if (measure(joined) <= width)
                {
                    line = joined;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                // A word longer than a whole line breaks inside, best after a separator.
                while (line.Length > 1 && measure(line) > width)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= width)
                        fit++;
                    int cut = fit;
                    for (int i = fit; i > fit / 2; i--)
                    {
                        if (BreakAfter.Contains(line[i - 1], StringComparison.Ordinal))
                        {
                            cut = i;
                            break;
                        }
                    }
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
