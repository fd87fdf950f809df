using Skirmish.App;

var options = AppOptions.Parse(args, out var error, out var usage);
if (options == null)
{
    Console.Error.WriteLine($"Skirmish: {error}");
    Console.Error.WriteLine(usage);
    return 2;
}
if (options.help)
{
    Console.WriteLine(usage);
    return 0;
}
return AppHost.Run(options);
