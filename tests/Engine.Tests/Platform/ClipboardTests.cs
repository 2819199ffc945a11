/*
 * Checks that Clipboard.Text goes through a replaceable backend and that a backend's exceptions
 * end up in the log. The backend is static and a new HeadlessRunner puts a MemoryClipboard back,
 * so both tests begin by creating one.
 */
using Engine.Headless;
using Engine.Platform;
using TestSupport;

namespace Engine.Tests.Platform;

public class ClipboardTests
{
    private sealed class BrokenClipboard : IClipboardBackend
    {
        public string GetText() => throw new InvalidOperationException("no display");
        public void SetText(string text) => throw new InvalidOperationException("no display");
    }

    [Fact]
    public void Text_goes_through_the_backend_and_a_new_run_starts_with_an_empty_in_memory_clipboard()
    {
        new HeadlessRunner();
        Clipboard.Text = "复制 this";
        Assert.Equal("复制 this", Clipboard.Text);
        var backend = new MemoryClipboard();
        Clipboard.Backend = backend;
        Clipboard.Text = "to the backend";
        Assert.Equal("to the backend", backend.GetText());

        new HeadlessRunner();

        Assert.IsType<MemoryClipboard>(Clipboard.Backend);
        Assert.Equal("", Clipboard.Text);
    }

    [Fact]
    public void A_failing_backend_is_logged_and_never_throws()
    {
        new HeadlessRunner();
        using var log = new LogRecorder();
        Clipboard.Backend = new BrokenClipboard();

        Clipboard.Text = "lost";
        Assert.Equal("", Clipboard.Text);

        // The write and the read each log their own error, with the exception's message in it.
        log.ErrorWith("Writing the clipboard failed", "no display");
        log.ErrorWith("Reading the clipboard failed", "no display");
        // Takes the throwing backend out of the static property, so it does not reach later tests.
        new HeadlessRunner();
    }
}
