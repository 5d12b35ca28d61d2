using System.Runtime.ExceptionServices;

namespace Kelvo.TestSupport;

/// <summary>Runs work on a thread of its own whose flow starts with no engine host in it, as a new program's would.</summary>
public static class FreshThread
{
    /// <summary>Runs <paramref name="body"/> there and gives back its result, or throws what it threw.</summary>
    public static T Run<T>(Func<T> body)
    {
        T result = default!;
        ExceptionDispatchInfo? error = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try
                {
                    result = body();
                }
                catch (Exception ex)
                {
                    error = ExceptionDispatchInfo.Capture(ex);
                }
            });
            thread.Start();
        }

        thread.Join();
        error?.Throw();
        return result;
    }
}
