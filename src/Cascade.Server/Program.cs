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
await using var server = await ApiServerHost.StartAsync(options, Console.WriteLine);
Console.WriteLine($"API server {server.BaseUrl}  data server {server.DataUrl}  BI {server.BiUrl}  console {server.BaseUrl}admin");
await server.WaitForShutdownAsync();
return 0;
