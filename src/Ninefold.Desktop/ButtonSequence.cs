namespace Ninefold.Desktop;

/// <summary>
/// One mouse button as the game sees it, made from the button's presses and releases in order: one
/// change a frame, so a press and its release that both came between two frames reach the game as
/// a press in one frame and the release in the next, as the shortest click held across a frame
/// does; the game's buttons, which act on a release over the button they were pressed on, take it.
/// A press held across frames is seen as it always was.
/// </summary>
internal sealed class ButtonSequence
{
    // Beyond this many changes waiting, the oldest click goes whole: the game is never more than a
    // few frames behind the button, and a press is never left without its release.
    private const int MostBehind = 6;

    // Oldest first; true is a press.
    private readonly Queue<bool> pending = new();

    // The button after the last change queued.
    private bool last;

    public bool Down { get; private set; }
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }

    public void Add(bool press)
    {
        if (press == last)
            return;
        last = press;
        pending.Enqueue(press);
        while (pending.Count > MostBehind)
        {
            pending.Dequeue();
            pending.Dequeue();
        }
    }

    /// <summary>The events are followed from now on; this frame the button is as given.</summary>
    public void Adopt(bool down, bool pressed, bool released)
    {
        pending.Clear();
        last = Down = down;
        Pressed = pressed;
        Released = released;
    }

    /// <summary>Track of the events was lost: from now the button is as it stands.</summary>
    public void Reset(bool down)
    {
        pending.Clear();
        last = down;
        if (down != Down)
            pending.Enqueue(down);
    }

    /// <summary>At the start of a frame: the next change waiting, if any.</summary>
    public void NextFrame()
    {
        Pressed = false;
        Released = false;
        if (pending.Count == 0)
            return;
        Down = pending.Dequeue();
        Pressed = Down;
        Released = !Down;
    }
}
