using Engine.Android;
using Engine.Android.Desktop;
using Engine.Core;
using Engine.Headless;

namespace Engine.Tests.Android;

public sealed class AndroidBridgeTests
{
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// The thread id is taken inside the call, so a test can tell which thread delivered the
        /// message.
        /// </summary>
        public readonly List<(string Text, int Thread)> Received = new();
        public void onMessage(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    private readonly HeadlessRunner _runner = new();
    private readonly DesktopAndroidBackend _android = AndroidBridge.DesktopStandIn!;

    [Fact]
    public void Static_calls_fields_and_object_calls_are_recorded_and_answered_by_the_script()
    {
        // "size" doubles its argument, so the call with 21 below gives 42.
        var thing = new StandInObject("com.example.Thing").On("size", args => (int)args[0]! * 2);
        _android.DefineClass("com.example.Api").On("make", _ => thing).Field("VERSION", 7);

        var api = new AndroidClass("com.example.Api");
        using var made = api.CallStatic<AndroidObject>("make", "arg");
        Assert.Equal(42, made.Call<int>("size", 21));
        Assert.Equal(7, api.GetStatic<int>("VERSION"));

        Assert.Equal(["CallStatic com.example.Api.make(arg)", "Call com.example.Thing.size(21)", "GetStatic com.example.Api.VERSION()"],
            _android.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Missing_classes_and_methods_fail_as_on_android()
    {
        // Both the lookup and the call sit in the lambda, so either of them may throw.
        Assert.Throws<AndroidCallException>(() => new AndroidClass("com.example.Missing").CallStatic("x"));
        _android.DefineClass("com.example.Api");
        Assert.Throws<AndroidCallException>(() => new AndroidClass("com.example.Api").CallStatic<string>("nothing"));
    }

    [Fact]
    public void Messages_reach_the_named_method_of_the_named_object_on_the_main_thread()
    {
        var receiver = new GameObject("Listener").AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;
        _android.SendMessageFromUiThread("Listener", "onMessage", "hello");
        // No object has this name; the two extra frames below would show the message if it reached
        // the listener after all.
        _android.SendMessageFromUiThread("Nobody", "onMessage", "lost");

        Assert.True(_runner.RunUntil(() => receiver.Received.Count == 1, 5));
        Assert.Equal([("hello", mainThread)], receiver.Received);
        _runner.RunFrames(2);
        Assert.Single(receiver.Received);
    }

    [Fact]
    public void The_activity_runs_work_on_a_separate_ui_thread()
    {
        // Managed thread ids are positive, so -1 fails the check if the action did not run.
        var ran = -1;
        using var activity = new AndroidClass(AndroidBridge.PlayerClassName).GetStatic<AndroidObject>("currentActivity");
        activity.Call("runOnUiThread", new AndroidUiAction(() => ran = Environment.CurrentManagedThreadId));
        _android.UiThread.WaitIdle();
        Assert.Equal(_android.UiThread.ThreadId, ran);
        Assert.NotEqual(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void A_new_frame_loop_brings_a_fresh_stand_in()
    {
        _android.DefineClass("com.example.Api");
        _ = new HeadlessRunner();
        Assert.NotSame(_android, AndroidBridge.DesktopStandIn);
        Assert.False(AndroidBridge.DesktopStandIn!.HasClass("com.example.Api"));
    }
}
