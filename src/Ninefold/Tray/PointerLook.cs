using Ninefold.Platform;

namespace Ninefold.Tray;

/// <summary>
/// What a hovering mouse is told: a tray piece it could pick up grows a little, and the pointer
/// becomes a hand over that piece and over every button that takes a click now.
/// </summary>
public sealed class PointerLook : Component
{
    public PlaneView planeView = null!;
    public NextViewer[] slots = Array.Empty<NextViewer>();
    public required ITrayGame game;

    private TouchArea?[] areas = Array.Empty<TouchArea?>();
    private PointerShape shown = PointerShape.Arrow;

    /// <summary>The slot under a hovering mouse whose piece a press would pick up, or -1.</summary>
    public int HoveredSlot { get; private set; } = -1;

    protected internal override void OnFirstFrame()
    {
        areas = new TouchArea?[slots.Length];
        for (int i = 0; i < slots.Length; i++)
            areas[i] = slots[i].Object.GetComponent<TouchArea>();
    }

    protected internal override void OnFrame()
    {
        HoveredSlot = -1;
        // The same conditions as the pick-up itself: a shown piece, the game in play, nothing held, no panel over it.
        if (Input.PointerHovers && !Input.IsPointerOverUi && !Input.PointerHeld && !planeView.IsHolding && game.IsIngame)
        {
            var world = Input.PointerWorld;
            for (int i = 0; i < slots.Length; i++)
            {
                if (slots[i].state == NextViewer.State.Show && areas[i] is TouchArea area && area.IsActive && area.Contains(world))
                {
                    HoveredSlot = i;
                    break;
                }
            }
        }
        float dt = Time.RealDeltaTime;
        for (int i = 0; i < slots.Length; i++)
            slots[i].Hover(i == HoveredSlot, dt);

        var shape = HoveredSlot >= 0 || Engine.Ui.Hovered != null ? PointerShape.Hand : PointerShape.Arrow;
        if (shape != shown)
        {
            shown = shape;
            Engine.App.SetPointerShape(shape);
        }
    }
}
