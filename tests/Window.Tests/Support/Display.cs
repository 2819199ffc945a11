namespace Window.Tests.Support;

internal static class Display
{
    /// <summary>Window tests need an X display; without one they fail and say how to get one.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("This test opens a window and needs an X display (DISPLAY is not set): run the tests under Xvfb, e.g. `xvfb-run -a dotnet test tests/Window.Tests`.");
    }
}
