namespace Ninefold.Platform;

/// <summary>
/// Handle of a timed sequence. Stopping keeps the iterator where it stood, so starting the same
/// handle again carries on from there.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator<Wait> Body { get; }

    public bool IsRunning { get; internal set; }
    public bool IsFinished { get; internal set; }

    internal bool InList;
    internal WaitKind WaitKind;
    internal double ResumeAt;
    internal long WaitSetFrame;
}
