/*
 * Runs the admin command or else the server, until it shuts down.
 */
using Ninefold.Server;
using Ninefold.Server.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out, Console.Error);

try
{
    var app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (Hosting.StartMessage(e) is string line)
{
    // An exception for which StartMessage gives null is not caught here and ends the process
    // unhandled.
    await Console.Error.WriteLineAsync("ninefold-server: " + line);
    return 1;
}
