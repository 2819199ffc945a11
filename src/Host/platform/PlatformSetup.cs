using Host.Boot;
using Host.Platform.StandIn;

namespace Host.Platform;

/// <summary>Hands the publisher SDK facade to the boot chain; on a desktop the SDK stand-in answers for the publisher.</summary>
public static class PlatformSetup
{
    public static void Register()
    {
        StandInPublisherSdk.InstallOnDesktop();
        BootHandOvers.Sdk ??= SDKManager.Instance;
    }
}
