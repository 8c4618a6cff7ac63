/*
 * Runs the server as a console program until it is told to stop. The exit code is 0 after help or
 * a normal stop, 1 when the start fails and 2 for wrong options.
 */
using Cascade.Server;

var (options, error, help) = ApiServerOptions.Parse(args);
if (help)
{
    Console.WriteLine(ApiServerOptions.Usage);
    return 0;
}
if (error != null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ApiServerOptions.Usage);
    return 2;
}
// Parse has no option for this, so it is set here, before the start.
options.OwnsProcess = true;
ApiServerHost server;
try
{
    server = await ApiServerHost.StartAsync(options, Console.WriteLine);
}
catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException
                           or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"the server did not start: {ex.Message}");
    return 1;
}
await using var running = server;
Console.WriteLine($"API server {server.BaseUrl}  data server {server.DataUrl}  BI {server.BiUrl}  console {server.BaseUrl}admin");
await server.WaitForShutdownAsync();
return 0;
