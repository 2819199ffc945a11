/*
 * Parses the options, starts the server and waits for SIGINT or SIGTERM before shutting it down;
 * bad arguments print the usage and exit with 2.
 */
using System.Runtime.InteropServices;
using DevServer;

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}

await using var server = await DevServerHost.StartAsync(options);
Console.WriteLine($"Init service on {server.BaseUrl}{InitApi.InitPath}, data from {options.DataPath}. Ctrl+C stops.");
var stop = new TaskCompletionSource();
void Stop(PosixSignalContext context)
{
    // Suppresses the default termination, so the await below completes and the server is disposed.
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
return 0;
