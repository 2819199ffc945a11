using System.Collections;
using Engine.Loop;
using Engine.Platform;
using Engine.Tasks;

namespace Engine.Assets;

internal static class PackageTasks
{
    /// <summary>
    /// Starts a frame task that belongs to no behaviour; it runs to its first wait before this returns. When the
    /// routine or a routine it waits for throws, the exception is logged and handed to <paramref name="failed"/>,
    /// so that the operation it serves ends instead of waiting for ever.
    /// </summary>
    public static FrameTask Start(IEnumerator routine, Action<Exception> failed)
    {
        var task = new FrameTask(Guarded(routine, failed), null);
        GameLoop.Current.Tasks.Start(task);
        return task;
    }

    /// <summary>Runs the routine and the routines it yields itself, so that an exception in any of them reaches this frame.</summary>
    private static IEnumerator Guarded(IEnumerator routine, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            object? current;
            try
            {
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = top.Current;
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                failed(e);
                yield break;
            }
            if (current is IEnumerator nested) stack.Push(nested);
            else yield return current;
        }
    }
}
