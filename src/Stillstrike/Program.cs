/*
 * Parses the command line, answers usage errors and help itself, and otherwise returns the
 * launcher's exit code.
 */
using Stillstrike;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (UsageException ex)
{
    Console.Error.WriteLine(LaunchOptions.UsageError(ex.Message));
    return GameLauncher.UsageExitCode;
}

if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

return GameLauncher.Run(options);
