using Ninefold.Pieces;
using Ninefold.Platform;

namespace Ninefold.Flow.State;

/// <summary>
/// The colour assist: a small mark of its own on each of the nine block colours, on the board, in
/// the tray, in the line-clear preview and in the landing shadow. Off unless the player turns it on;
/// kept in the store as "colorassist".
/// </summary>
public sealed class ColorAssist : Component
{
    public const string StoreKey = "colorassist";

    /// <summary>The blocks' colour set and the shadows'.</summary>
    public ColorControl[] colors = Array.Empty<ColorControl>();

    public bool IsOn => Engine.Store.GetInt(StoreKey, 0) != 0;

    protected internal override void OnFirstFrame() => Apply();

    public void Toggle()
    {
        bool on = !IsOn;
        Engine.Store.SetInt(StoreKey, on ? 1 : 0);
        Apply();
        Engine.Log.Message(on ? "Colour marks on." : "Colour marks off.");
    }

    private void Apply()
    {
        foreach (var c in colors)
            c.SetMarked(IsOn);
    }
}
