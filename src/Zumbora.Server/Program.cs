/*
 * Passes the command-line arguments to ServerHost.Build, then runs the app it returns.
 */
using Zumbora.Server;

var app = ServerHost.Build(args);
app.Run();
