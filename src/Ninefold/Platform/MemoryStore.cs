namespace Ninefold.Platform;

/// <summary>The headless host's store: the same semantics as the file store, kept in memory.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, string> Texts = new();

    public bool Dirty { get; protected set; }
    public int FlushCount { get; private set; }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Texts.Remove(key);
        if (Ints.TryGetValue(key, out var old) && old == value)
            return;
        Ints[key] = value;
        Dirty = true;
    }

    public string GetString(string key, string defaultValue = "") => Texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Ints.Remove(key);
        if (Texts.TryGetValue(key, out var old) && old == value)
            return;
        Texts[key] = value;
        Dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Ints.Remove(key) | Texts.Remove(key))
            Dirty = true;
    }

    public void Flush()
    {
        if (!Dirty || !ReadyToWrite())
            return;
        // Cleared first: a failed write marks the store dirty again, so the next flush retries.
        Dirty = false;
        Write();
        FlushCount++;
    }

    protected virtual void Write() { }

    /// <summary>False while a store that failed to write waits before its next attempt.</summary>
    protected virtual bool ReadyToWrite() => true;

    public virtual string? WriteProblem => null;
}
