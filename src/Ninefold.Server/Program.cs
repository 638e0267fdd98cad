/*
 * Builds the score server from the command line and runs it until shutdown.
 */
using Ninefold.Server;

var app = ServerApp.Build(args);
app.Run();
