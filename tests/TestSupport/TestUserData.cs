namespace TestSupport;

/// <summary>
/// Gives the test process a user data folder of its own: XDG_DATA_HOME points at a fresh temporary folder, so
/// neither the engine's default data folder nor a game started by a test writes into the user's real one. The
/// folder is removed when the process ends.
/// </summary>
public static class TestUserData
{
    public static string Folder { get; private set; } = "";

    /// <summary>Called first thing by each test assembly; later calls change nothing.</summary>
    public static void Isolate()
    {
        if (Folder.Length > 0) return;
        Folder = Directory.CreateTempSubdirectory("test-user-data-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
