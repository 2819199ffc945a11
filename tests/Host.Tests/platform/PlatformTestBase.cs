using Engine.Android;
using Engine.Android.Desktop;
using Engine.Core;
using Engine.Headless;
using Engine.Platform;
using Host.Boot;
using Host.Platform.Sdk;
using Host.Platform.StandIn;
using TestSupport;

namespace Host.Tests.Platform;

/// <summary>A fresh engine whose Android side is the desktop stand-in playing the publisher's libraries, and a log capture.</summary>
public abstract class PlatformTestBase : IDisposable
{
    protected PlatformTestBase()
    {
        Runner = new HeadlessRunner();
        Android = AndroidBridge.DesktopStandIn!;
        StandIn = StandInPublisherSdk.Install(Android);
        Recorder = new LogRecorder();
    }

    protected HeadlessRunner Runner { get; }
    protected DesktopAndroidBackend Android { get; }
    protected StandInPublisherSdk StandIn { get; }
    protected LogRecorder Recorder { get; }
    protected (string Message, LogType Type)[] Log => Recorder.Entries;

    protected string[] LogLines() => Recorder.Messages.ToArray();

    protected static KorvaneSdkCallback MakeReceiver() =>
        new GameObject(GameStart.SdkCallbackName).AddComponent<KorvaneSdkCallback>();

    /// <summary>The SDK's calls on its bridge class, in order.</summary>
    protected AndroidCall[] BridgeCalls(string method) =>
        Android.Calls.Where(c => c.ClassName == KorvaneSdkAgent.BridgeClassName && c.Member == method).ToArray();

    /// <summary>Lets the stand-in's UI thread finish and the main thread take in what it posted.</summary>
    protected void Settle()
    {
        Android.UiThread.WaitIdle();
        Runner.RunFrames(2);
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
