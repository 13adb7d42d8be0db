using System.Runtime.InteropServices;
using Orvan.Dev;

// Ctrl+C and SIGTERM stop the server cleanly instead of killing the process.
using var stop = new CancellationTokenSource();
void OnSignal(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

return await DevServerCommand.RunAsync(args, Console.Out, Console.Error, stop.Token);
