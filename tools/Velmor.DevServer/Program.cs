/*
 * Runs the development server as a console process until it is told to stop. The exit code tells a
 * calling script what happened: 2 for unusable arguments, 1 when listening fails, 0 after a
 * requested stop.
 */
using Velmor.DevServer;

DevServerOptions options;
try
{
    options = DevServerOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine($"Velmor.DevServer: {e.Message}");
    return 2;
}

DevServer started;
try
{
    started = await DevServer.StartAsync(options);
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
{
    // A port already in use is the usual cause: say which and stop, rather than crash.
    Console.Error.WriteLine($"Velmor.DevServer: cannot listen on 127.0.0.1 (tcp {options.TcpPort}, http {options.HttpPort}): {e.Message}");
    return 1;
}
// Ties disposal to the end of the program, so the server is shut down after the stopping message
// and before exit.
await using var server = started;
Console.WriteLine($"Velmor.DevServer ready: tcp 127.0.0.1:{server.TcpPort}, http {server.HttpBase}, files from {options.ContentRoot}");

var done = new TaskCompletionSource();
// Cancelling the default action keeps the process alive long enough for the code after the await
// to run. TrySetResult tolerates a second signal, where SetResult would throw.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; done.TrySetResult(); });
await done.Task;
Console.WriteLine("Velmor.DevServer stopping");
return 0;
