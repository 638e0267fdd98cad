namespace Ninefold.Platform;

/// <summary>Integers and texts under text keys. Writes change memory at once; the file gets them from a writer of its own, handed over at the end of the frame.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>The same as <see cref="SetString"/>, for a text written often: a store may keep the characters instead of a new string.</summary>
    void SetText(string key, ReadOnlySpan<char> value) => SetString(key, value.ToString());

    /// <summary>The length of the text under the key, 0 when there is none.</summary>
    int TextLength(string key) => GetString(key, "").Length;

    void DeleteKey(string key);

    /// <summary>Writes pending changes to lasting storage, if any.</summary>
    void Flush();

    /// <summary>Why changes cannot reach lasting storage right now, in words for the player; null while they can.</summary>
    string? WriteProblem => null;
}
