/*
 * Parses the arguments, then runs the app or returns the parser's exit code.
 */
using Zumbora.Desktop;

var (options, exitCode) = new DesktopCommandLine().Parse(args);
if (options == null) return exitCode;
return new DesktopApp(options).Run();
