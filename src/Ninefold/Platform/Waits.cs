using System.Runtime.ExceptionServices;

namespace Ninefold.Platform;

/// <summary>
/// The one way code that must block on a task does so: never for ever. A task that failed throws
/// its own exception, as it was thrown; one that did not finish in time says what was waited for.
/// </summary>
public static class Waits
{
    public static T Within<T>(Task<T> task, TimeSpan limit, string what)
    {
        Within((Task)task, limit, what);
        return task.Result;
    }

    public static void Within(Task task, TimeSpan limit, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        bool done;
        try
        {
            done = task.Wait(limit);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            throw;
        }
        if (!done)
            throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0.#} s");
    }

    /// <summary>A finished task's failure rethrown as it was; nothing for one that ran to its end.</summary>
    public static void Rethrow(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsFaulted)
            ExceptionDispatchInfo.Capture(task.Exception.InnerExceptions[0]).Throw();
        if (task.IsCanceled)
            throw new TaskCanceledException(task);
    }
}
