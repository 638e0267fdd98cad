using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

/// <summary>The player's keys: one action per key, kept in the store, and a store text that does not read never costs a key.</summary>
public class KeyBindingsTests
{
    [Fact]
    public void The_defaults_give_every_action_a_key_and_no_key_two_actions()
    {
        var keys = new KeyBindings(new MemoryStore());
        var all = KeyBindings.Actions.SelectMany(a => keys.KeysOf(a)).ToList();
        Assert.All(KeyBindings.Actions, a => Assert.NotEmpty(keys.KeysOf(a)));
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.True(keys.IsDefault);
    }

    [Fact]
    public void A_free_key_replaces_the_actions_keys_and_is_stored_a_key_of_another_action_is_refused_and_nothing_changes()
    {
        var store = new MemoryStore();
        var keys = new KeyBindings(store);
        Assert.Equal(RebindResult.Done, keys.Rebind(PlayAction.Drop, Key.X, out var none));
        Assert.Null(none);
        Assert.Equal(new[] { Key.X }, keys.KeysOf(PlayAction.Drop).ToArray());
        Assert.Null(keys.OwnerOf(Key.Enter));
        Assert.Equal("Drop=X", store.GetString(KeyBindings.StoreKey));

        Assert.Equal(RebindResult.Taken, keys.Rebind(PlayAction.Pause, Key.Tab, out var owner));
        Assert.Equal(PlayAction.NextPiece, owner);
        Assert.Equal(new[] { Key.P }, keys.KeysOf(PlayAction.Pause).ToArray());
        Assert.Equal(new[] { Key.Tab }, keys.KeysOf(PlayAction.NextPiece).ToArray());
        // An action's own key again is no clash.
        Assert.Equal(RebindResult.Done, keys.Rebind(PlayAction.Pause, Key.P, out _));

        // A store read afresh has the same keys.
        var again = new KeyBindings(store);
        Assert.Equal(new[] { Key.X }, again.KeysOf(PlayAction.Drop).ToArray());
    }

    [Theory]
    [InlineData(Key.None)]
    [InlineData(Key.Shift)]
    public void Keys_that_are_not_keys_of_their_own_are_not_allowed(Key key)
    {
        var keys = new KeyBindings(new MemoryStore());
        Assert.Equal(RebindResult.NotAllowed, keys.Rebind(PlayAction.Drop, key, out _));
        Assert.True(keys.IsDefault);
    }

    [Fact]
    public void Reset_brings_every_default_back_and_clears_the_store()
    {
        var store = new MemoryStore();
        var keys = new KeyBindings(store);
        keys.Rebind(PlayAction.Drop, Key.X, out _);
        keys.Rebind(PlayAction.Left, Key.A, out _);
        keys.ResetToDefaults();
        Assert.True(keys.IsDefault);
        Assert.False(store.HasKey(KeyBindings.StoreKey));
        Assert.Equal(new[] { Key.Enter, Key.Space }, keys.KeysOf(PlayAction.Drop).ToArray());
        // Moving an action back onto its default keys leaves nothing stored either.
        keys.Rebind(PlayAction.Pause, Key.Q, out _);
        keys.Rebind(PlayAction.Pause, Key.P, out _);
        Assert.False(store.HasKey(KeyBindings.StoreKey));
    }

    public static TheoryData<string, string> BadTexts => new()
    {
        // unknown action and key, a key given twice, a modifier, an empty list, junk
        { "Fly=X;Drop=Nope", "Drop=Enter,Space" },
        { "Drop=Tab", "Drop=Enter,Space" },
        { "Drop=Shift", "Drop=Enter,Space" },
        { "Drop=;Left=A,A", "Left=A" },
        { ";;==;Drop", "Drop=Enter,Space" },
        // Two actions told the same key: the first keeps it, the second has its defaults back.
        { "Pause=X;Music=X", "Pause=X;Music=M" },
        // ... and an action whose defaults went elsewhere has none of those either.
        { "Piece1=P;Pause=P", "Piece1=P" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void A_stored_text_that_does_not_read_keeps_the_defaults_for_what_it_got_wrong(string stored, string expect)
    {
        var store = new MemoryStore();
        store.SetString(KeyBindings.StoreKey, stored);
        var keys = new KeyBindings(store);
        foreach (var part in expect.Split(';'))
        {
            var (action, list) = (Enum.Parse<PlayAction>(part[..part.IndexOf('=')]), part[(part.IndexOf('=') + 1)..]);
            Assert.Equal(list.Split(',').Select(Enum.Parse<Key>).ToArray(), keys.KeysOf(action).ToArray());
        }
        var all = KeyBindings.Actions.SelectMany(a => keys.KeysOf(a)).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }
}
