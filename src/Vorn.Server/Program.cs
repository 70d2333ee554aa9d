using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Vorn.Server;

if (ServerCommandLine.Check(args, Console.Out, Console.Error) is int exit)
{
    return exit;
}

try
{
    var app = ServerHost.Build(args);
    await app.RunAsync();
    return 0;
}
catch (OptionsValidationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is ArgumentException or FileNotFoundException or FormatException or InvalidOperationException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (Exception e) when (e is RedisException or RedisTimeoutException)
{
    // The client's own message is a page of connection state; one sentence says what is wrong.
    Console.Error.WriteLine("The Redis store cannot be reached (" + e.GetType().Name + "); check that it runs at the --store address.");
    return 2;
}
