using System.Runtime.ExceptionServices;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Runs window work (a test, a tool) on a thread of its own that ends with it. The app opens one window on its
/// main thread for its whole life; tests open many, one after another, and Mesa keeps per-thread
/// GL state that goes stale when a pooled thread opens a second window after the first closed.
/// </summary>
public static class WindowThread
{
    public static void Run(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 16 * 1024 * 1024) { Name = "window test" };
        thread.Start();
        thread.Join();
        if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
    }
}
