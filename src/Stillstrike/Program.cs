using Stillstrike;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"Stillstrike: {ex.Message}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

try
{
    return GameLauncher.Run(options);
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"Stillstrike: {ex.Message}");
    return 2;
}
