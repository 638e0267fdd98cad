using System.Collections.Immutable;

namespace Ninefold.Platform;

/// <summary>What a key or a pad button does in the game; the player chooses the keys, the pad's buttons are fixed.</summary>
public enum PlayAction
{
    Piece1, Piece2, Piece3, NextPiece, Left, Right, Up, Down, Drop, TakeBack, Pause, TryAgain, Music, Sound, KeyCard,
}

/// <summary>Why a key was not given to an action.</summary>
public enum RebindResult { Done, Taken, NotAllowed }

/// <summary>
/// The keys of every action: the defaults, or the player's own, kept in the store as one text
/// ("Drop=Enter,Space;Left=A"). A key belongs to one action at most, so a press never means two
/// things; Shift (it turns Tab round) and the panels' own keys stay as they are.
/// </summary>
public sealed class KeyBindings
{
    public const string StoreKey = "keys";

    public static readonly ImmutableArray<PlayAction> Actions = [.. Enum.GetValues<PlayAction>()];

    public static readonly ImmutableDictionary<PlayAction, ImmutableArray<Key>> Defaults = new Dictionary<PlayAction, ImmutableArray<Key>>
    {
        [PlayAction.Piece1] = [Key.Digit1],
        [PlayAction.Piece2] = [Key.Digit2],
        [PlayAction.Piece3] = [Key.Digit3],
        [PlayAction.NextPiece] = [Key.Tab],
        [PlayAction.Left] = [Key.Left],
        [PlayAction.Right] = [Key.Right],
        [PlayAction.Up] = [Key.Up],
        [PlayAction.Down] = [Key.Down],
        [PlayAction.Drop] = [Key.Enter, Key.Space],
        [PlayAction.TakeBack] = [Key.Backspace],
        [PlayAction.Pause] = [Key.P],
        [PlayAction.TryAgain] = [Key.R],
        [PlayAction.Music] = [Key.M],
        [PlayAction.Sound] = [Key.S],
        [PlayAction.KeyCard] = [Key.F1],
    }.ToImmutableDictionary();

    /// <summary>The pad's buttons of each action (the stick moves as the d-pad does).</summary>
    public static readonly ImmutableDictionary<PlayAction, ImmutableArray<PadButton>> PadButtons = new Dictionary<PlayAction, ImmutableArray<PadButton>>
    {
        [PlayAction.NextPiece] = [PadButton.RightShoulder],
        [PlayAction.Left] = [PadButton.DpadLeft, PadButton.StickLeft],
        [PlayAction.Right] = [PadButton.DpadRight, PadButton.StickRight],
        [PlayAction.Up] = [PadButton.DpadUp, PadButton.StickUp],
        [PlayAction.Down] = [PadButton.DpadDown, PadButton.StickDown],
        [PlayAction.Drop] = [PadButton.A],
        [PlayAction.Pause] = [PadButton.Start],
        [PlayAction.KeyCard] = [PadButton.Select],
    }.ToImmutableDictionary();

    private readonly IKeyValueStore store;
    private readonly Dictionary<PlayAction, ImmutableArray<Key>> keys = new();

    public KeyBindings(IKeyValueStore store)
    {
        this.store = store;
        Load(store.GetString(StoreKey, ""));
    }

    public ImmutableArray<Key> KeysOf(PlayAction action) => keys[action];

    /// <summary>Counts the changes of keys, so that what shows them can tell it is behind.</summary>
    public int Changes { get; private set; }

    public static ImmutableArray<PadButton> PadOf(PlayAction action) =>
        PadButtons.TryGetValue(action, out var buttons) ? buttons : ImmutableArray<PadButton>.Empty;

    /// <summary>The action a key belongs to, if any.</summary>
    public PlayAction? OwnerOf(Key key)
    {
        foreach (var action in Actions)
        {
            if (keys[action].Contains(key))
                return action;
        }
        return null;
    }

    /// <summary>Gives the action this one key instead of its keys; a key of another action is refused, and so are Shift and None.</summary>
    public RebindResult Rebind(PlayAction action, Key key, out PlayAction? takenBy)
    {
        takenBy = null;
        if (key is Key.None or Key.Shift)
            return RebindResult.NotAllowed;
        var owner = OwnerOf(key);
        if (owner != null && owner != action)
        {
            takenBy = owner;
            return RebindResult.Taken;
        }
        keys[action] = [key];
        Changes++;
        Save();
        return RebindResult.Done;
    }

    public void ResetToDefaults()
    {
        foreach (var action in Actions)
            keys[action] = Defaults[action];
        Changes++;
        store.DeleteKey(StoreKey);
    }

    public bool IsDefault => Actions.All(a => keys[a].SequenceEqual(Defaults[a]));

    public bool Pressed(InputState input, PlayAction action) => Any(input, action, static (i, k) => i.KeyPressed(k), static (i, b) => i.PadPressed(b));

    public bool Held(InputState input, PlayAction action) => Any(input, action, static (i, k) => i.KeyHeld(k), static (i, b) => i.PadHeld(b));

    private bool Any(InputState input, PlayAction action, Func<InputState, Key, bool> key, Func<InputState, PadButton, bool> pad)
    {
        foreach (var k in keys[action])
        {
            if (key(input, k))
                return true;
        }
        foreach (var b in PadOf(action))
        {
            if (pad(input, b))
                return true;
        }
        return false;
    }

    /// <summary>The stored text: only the actions whose keys differ from the defaults.</summary>
    public string Text() => string.Join(';', Actions.Where(a => !keys[a].SequenceEqual(Defaults[a])).Select(a => $"{a}={string.Join(',', keys[a])}"));

    private void Save()
    {
        if (IsDefault)
            store.DeleteKey(StoreKey);
        else
            store.SetString(StoreKey, Text());
    }

    // A stored text that does not read (an unknown action or key, a key twice) leaves the defaults
    // for what it got wrong: the keys always work, whatever the file says.
    private void Load(string text)
    {
        foreach (var action in Actions)
            keys[action] = Defaults[action];
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(part[..eq], out PlayAction action) || !Enum.IsDefined(action))
                continue;
            var chosen = new List<Key>();
            foreach (var name in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Enum.TryParse(name, out Key key) && Enum.IsDefined(key) && key is not Key.None and not Key.Shift && !chosen.Contains(key))
                    chosen.Add(key);
            }
            if (chosen.Count > 0)
                keys[action] = [.. chosen];
        }
        // A key the file gave two actions stays with the first; the second gets its defaults back,
        // or none of them if those are taken too.
        var seen = new HashSet<Key>();
        foreach (var action in Actions)
        {
            var mine = keys[action].Where(seen.Add).ToImmutableArray();
            keys[action] = mine;
        }
        foreach (var action in Actions.Where(a => keys[a].IsEmpty))
            keys[action] = Defaults[action].Where(seen.Add).ToImmutableArray();
    }
}
