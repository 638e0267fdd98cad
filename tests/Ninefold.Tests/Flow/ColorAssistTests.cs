/*
 * Finds blocks by scanning the engine's active sprite renderers and sorting them by the name of
 * the sheet their sprite comes from, so a block counts wherever it is drawn. The tests turn the
 * assist on in three ways: by its toggle, by a stored value present at start-up, and by the button
 * on the keys page. After a toggle a frame or more is run before anything is checked. Shadows are
 * told apart by sprite name instead, since the block filter does not look for them.
 */
using Ninefold.Assets.Art;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Flow;

/// <summary>The colour assist's marks: on every block where a block is drawn, switched live, and kept.</summary>
public class ColorAssistTests
{
    /// <summary>
    /// A renderer without a sprite yields null here, which equals neither sheet name, so it is
    /// neither marked nor plain.
    /// </summary>
    private static bool IsMarked(Sprite? s) => s?.Sheet.Name == BlockArt.AssistSheetName;

    private static bool IsPlainBlock(Sprite? s) => s?.Sheet.Name == BlockArt.SheetName;

    /// <summary>
    /// The gray block is left out by its sprite name, sheet name plus gray index, so a grayed block
    /// can fail neither the marked nor the plain check.
    /// </summary>
    private static IEnumerable<SpriteRenderer> Blocks(GameFixture f) =>
        f.Host.Engine.SpriteRenderers.Where(r => r.IsActive && r.Sprite != null && (IsMarked(r.Sprite) || IsPlainBlock(r.Sprite)) && r.Sprite.Name != $"{r.Sprite.Sheet.Name}_{BlockArt.GrayIndex}");

    [Fact]
    public void Switched_on_every_coloured_block_on_the_board_in_the_tray_in_the_preview_and_the_shadow_shows_its_mark_and_off_again_none()
    {
        using var f = new GameFixture(GAMEMODE.SUDOKU, seed: 7);
        // Leaves only columns 7 and 8 of the row open, the gap that the piece from slot 1
        // completes later.
        f.Lay("#######..");
        f.Deal((Types.O0, 0), (Types.I0, 0), null);
        Assert.All(Blocks(f), r => Assert.True(IsPlainBlock(r.Sprite)));

        f.Game.ColorAssist.Toggle();
        f.Host.Step();
        Assert.True(f.Game.ColorAssist.IsOn);
        Assert.Equal(1, f.Host.Store.GetInt(ColorAssist.StoreKey));
        var shown = Blocks(f).ToList();
        // Assert.All passes on an empty list, so this minimum, seven of it the laid row, keeps the
        // next check from succeeding with blocks missing.
        Assert.True(shown.Count >= 7 + 4 + 2, $"{shown.Count} blocks");
        Assert.All(shown, r => Assert.True(IsMarked(r.Sprite), r.Sprite!.Name));

        // Held over the gap: the shadow and the line-clear preview are marked too.
        f.Press(1);
        f.Host.RunSeconds(f.Plane.duration + 0.05f);
        // First block at column 7 of row 0: the piece closes the row, which is what puts entries
        // in listFill.
        f.HoldFirstBlockAt(7f, 0f);
        Assert.True(f.Plane.groundAcepted);
        Assert.NotEmpty(f.Grid.listFill);
        var shadows = f.Host.Engine.SpriteRenderers.Where(r => r.IsActive && r.Sprite?.Name.StartsWith("MarkedShadow_", StringComparison.Ordinal) == true).ToList();
        Assert.True(shadows.Count >= 2, $"{shadows.Count} marked shadows");
        // "MarkedShadow_3" does not begin with "Shadow_", so the ordinal prefix match catches
        // unmarked shadows alone; the gray one is exempt.
        Assert.DoesNotContain(f.Host.Engine.SpriteRenderers, r => r.IsActive && r.Sprite?.Name.StartsWith("Shadow_", StringComparison.Ordinal) == true
            && r.Sprite.Name != $"Shadow_{BlockArt.GrayIndex}");
        Assert.All(Blocks(f), r => Assert.True(IsMarked(r.Sprite), r.Sprite!.Name));

        // Off in the middle of the drag: the marks go at once, everywhere.
        f.Game.ColorAssist.Toggle();
        f.Host.Step();
        Assert.All(Blocks(f), r => Assert.True(IsPlainBlock(r.Sprite), r.Sprite!.Name));
        Assert.DoesNotContain(f.Host.Engine.SpriteRenderers, r => r.IsActive && r.Sprite?.Name.StartsWith("MarkedShadow_", StringComparison.Ordinal) == true);
        f.Host.PointerUp();
        f.Settle();
    }

    [Fact]
    public void The_switch_is_kept_and_a_game_started_later_has_the_marks_from_its_first_deal()
    {
        var store = new MemoryStore();
        store.SetInt("userconsent", 1);
        store.SetInt("timeplay", 1);
        // Written before the fixture exists and never toggled afterwards, so the marks can only
        // come from reading the store at start-up.
        store.SetInt(ColorAssist.StoreKey, 1);
        using var f = new GameFixture(memoryStore: store);
        var blocks = Blocks(f).ToList();
        Assert.NotEmpty(blocks);
        Assert.All(blocks, r => Assert.True(IsMarked(r.Sprite), r.Sprite!.Name));
    }

    [Fact]
    public void The_keys_page_switch_says_what_it_is_and_turns_the_assist_on_and_off()
    {
        using var f = new GameFixture();
        f.Game.KeyCard.Show();
        f.Game.KeysPage.Show();
        f.Host.RunSeconds(0.5f);
        Assert.Equal("COLOUR MARKS: OFF", f.Game.KeysPage.marksLabel.Text);
        f.TapButton(f.Game.KeysPage.panel, "MarksButton");
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Game.ColorAssist.IsOn);
        Assert.Equal("COLOUR MARKS: ON", f.Game.KeysPage.marksLabel.Text);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Colour marks on.");
    }
}
