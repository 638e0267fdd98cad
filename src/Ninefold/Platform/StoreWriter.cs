namespace Ninefold.Platform;

/// <summary>
/// Writes the store's file on a thread of its own, so that no frame waits for the disk. A frame
/// hands over the file's bytes (copied into a buffer kept for it: nothing is allocated once the
/// buffers have grown to the file's size); the thread writes one text at a time, in the order
/// handed, and a text handed while another is being written replaces any that still waits, so the
/// last text always wins and none is written after a newer one.
/// </summary>
internal sealed class StoreWriter
{
    public delegate void WriteBytes(ReadOnlySpan<byte> bytes);

    // A thread with nothing to do looks again this often; a hand-over wakes it at once.
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(30);

    private readonly object gate = new();
    private readonly WriteBytes write;
    private readonly Thread thread;

    // Under the gate: the newest text handed and its number; the thread swaps the buffer for its own.
    private byte[] handed = new byte[4096];
    private int handedLength;
    private long handedCount;
    private long takenCount;
    private bool closing;

    // The thread's own buffer, touched by nobody else.
    private byte[] writing = new byte[4096];

    // Under the gate: the number of the last text whose write ended, and how it ended.
    private long attempted;
    private Exception? failure;

    public StoreWriter(WriteBytes write, string name)
    {
        this.write = write;
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Hands over the next text to write; returns at once.</summary>
    public void Hand(ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if (closing)
                throw new ObjectDisposedException(nameof(StoreWriter));
            if (handed.Length < bytes.Length)
                handed = new byte[Math.Max(bytes.Length, handed.Length * 2)];
            bytes.CopyTo(handed);
            handedLength = bytes.Length;
            handedCount++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>How many texts were handed, how many writes have ended, and the last one's failure (null when it wrote).</summary>
    public (long Handed, long Attempted, Exception? Failure) State
    {
        get
        {
            lock (gate)
                return (handedCount, attempted, failure);
        }
    }

    /// <summary>
    /// Waits until the write of the last text handed has ended, at most <paramref name="limit"/>;
    /// false when it had not by then.
    /// </summary>
    public bool Wait(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (attempted < handedCount)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !thread.IsAlive)
                    return false;
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Lets the thread end once it has written what was handed; false when it had not ended within the limit.</summary>
    public bool Close(TimeSpan limit)
    {
        lock (gate)
        {
            closing = true;
            Monitor.PulseAll(gate);
        }
        return thread.Join(limit);
    }

    private void Run()
    {
        while (true)
        {
            long number;
            int length;
            lock (gate)
            {
                while (takenCount == handedCount && !closing)
                    Monitor.Wait(gate, Idle);
                if (takenCount == handedCount)
                    return;
                (writing, handed) = (handed, writing);
                length = handedLength;
                number = takenCount = handedCount;
            }
            Exception? error = null;
            try
            {
                write(writing.AsSpan(0, length));
            }
            catch (Exception e)
            {
                // Whatever the write throws is the store's to report; the thread goes on.
                error = e;
            }
            lock (gate)
            {
                attempted = number;
                failure = error;
                Monitor.PulseAll(gate);
            }
        }
    }
}
