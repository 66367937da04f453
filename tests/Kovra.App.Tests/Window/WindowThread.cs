using System.Runtime.ExceptionServices;

namespace Kovra.App.Tests.Window;

/// <summary>Runs a window test on a thread of its own, as the GL driver keeps per-thread state.</summary>
internal static class WindowThread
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
