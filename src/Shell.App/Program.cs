/*
 * Hands the command line to AppHost.Run, whose result becomes the exit code.
 */
using Shell.App;

return AppHost.Run(args);
