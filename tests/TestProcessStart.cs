using System.Runtime.CompilerServices;

/// <summary>Runs before any test of the assembly: the process gets a user data folder of its own.</summary>
internal static class TestProcessStart
{
#pragma warning disable CA2255 // a test assembly is the one place this belongs
    [ModuleInitializer]
    internal static void Start() => TestSupport.TestUserData.Isolate();
#pragma warning restore CA2255
}
