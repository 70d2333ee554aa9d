using Vorn.Server;

try
{
    var app = ServerHost.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or FileNotFoundException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
