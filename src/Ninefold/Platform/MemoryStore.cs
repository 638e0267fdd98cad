namespace Ninefold.Platform;

/// <summary>The headless host's store: the same semantics as the file store, kept in memory.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, TextValue> Texts = new();

    // The file lists keys in order; they are sorted again only when the set of keys changed.
    private string[] intKeys = Array.Empty<string>(), textKeys = Array.Empty<string>();
    private StoreFile.Writer? writer;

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

    public string GetString(string key, string defaultValue = "") => Texts.TryGetValue(key, out var v) ? v.Text : defaultValue;

    public int TextLength(string key) => Texts.TryGetValue(key, out var v) ? v.Chars.Length : 0;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = TextFor(key, out bool added);
        Dirty |= text.Set(value) | added;
    }

    public void SetText(string key, ReadOnlySpan<char> value)
    {
        var text = TextFor(key, out bool added);
        Dirty |= text.Set(value) | added;
    }

    // The key's text value, made empty when the key was new or held an integer.
    private TextValue TextFor(string key, out bool added)
    {
        ArgumentNullException.ThrowIfNull(key);
        Ints.Remove(key);
        added = !Texts.TryGetValue(key, out var text);
        if (added)
            Texts[key] = text = new TextValue("");
        return text!;
    }

    public void DeleteKey(string key)
    {
        if (Ints.Remove(key) | Texts.Remove(key))
            Dirty = true;
    }

    public virtual void Flush()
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

    /// <summary>The file's bytes for the values now held; valid until the next call.</summary>
    protected ReadOnlySpan<byte> Serialize()
    {
        intKeys = StoreFile.SortedKeys(Ints.Keys, intKeys);
        textKeys = StoreFile.SortedKeys(Texts.Keys, textKeys);
        var w = writer ??= new StoreFile.Writer();
        w.Begin();
        for (int i = 0; i < Ints.Count; i++)
            w.Int(intKeys[i], Ints[intKeys[i]]);
        w.BeginTexts();
        for (int i = 0; i < Texts.Count; i++)
            w.Text(textKeys[i], Texts[textKeys[i]].Chars);
        return w.End();
    }

    /// <summary>
    /// A text value. One set again from characters (the saved game, the game's record, at every
    /// turn) is copied into characters it keeps, and a string is made only when somebody reads it.
    /// </summary>
    protected sealed class TextValue
    {
        private string? text;
        private char[] chars = Array.Empty<char>();
        private int length;

        public TextValue(string text) => this.text = text;

        public ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars.AsSpan(0, length);

        public string Text => text ??= new string(chars, 0, length);

        /// <summary>True when the value changed.</summary>
        public bool Set(string value)
        {
            if (Chars.SequenceEqual(value))
                return false;
            text = value;
            return true;
        }

        /// <summary>True when the value changed.</summary>
        public bool Set(ReadOnlySpan<char> value)
        {
            if (Chars.SequenceEqual(value))
                return false;
            // A text that grows a little every turn is copied into room for many more turns.
            if (chars.Length < value.Length)
                chars = new char[Math.Max(value.Length + 64, chars.Length * 2)];
            value.CopyTo(chars);
            length = value.Length;
            text = null;
            return true;
        }
    }
}
