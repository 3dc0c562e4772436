namespace Zenta.Engine;

/// <summary>
/// Work started off the main thread by <see cref="MainThreadQueue.StartInBackground{T}"/>, for a
/// routine to wait on (<c>yield return new WaitUntil(() => work.isDone)</c>). Its answer is set on
/// the main thread, exactly once: a value, or the failure the work threw.
/// </summary>
public sealed class BackgroundWork<T>
{
    /// <summary>True once the answer is in (on the main thread).</summary>
    public bool isDone { get; private set; }

    /// <summary>What the work returned; default until done, and after a failure.</summary>
    public T? value { get; private set; }

    /// <summary>What the work threw, or null.</summary>
    public Exception? failure { get; private set; }

    internal void Succeed(T result)
    {
        value = result;
        isDone = true;
    }

    internal void Fail(Exception e)
    {
        failure = e;
        isDone = true;
    }
}
