/*
 * Checks that a listener on EngineLog.MessageReceived gets the text, the type and a stack trace
 * naming the method that logged the error.
 */
using System.Runtime.CompilerServices;
using Engine.Headless;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class EngineLogTests
{
    /// <summary>
    /// Inlining would remove this method's own stack frame, and the test looks for its name in the
    /// stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportFailure() => EngineLog.LogError("规则失败");

    [Fact]
    public void A_listener_receives_an_error_with_the_callers_stack()
    {
        _ = new HeadlessRunner();
        EngineLog.WriteToConsole = false;
        var received = new List<(string Message, string Stack, LogType Type)>();
        EngineLog.MessageReceived += (message, stack, type) => received.Add((message, stack, type));

        ReportFailure();

        var (message, stack, type) = Assert.Single(received);
        Assert.Equal(("规则失败", LogType.Error), (message, type));
        Assert.Contains(nameof(ReportFailure), stack);
    }
}
