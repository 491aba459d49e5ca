/*
 * Parses the command line and exits with 2 on a bad option, 0 after help, or the game's own
 * result.
 */
using MindMint.App;

var (options, error) = AppOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"MindMint: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
if (options.Help)
{
    Console.Out.Write(AppOptions.Usage);
    return 0;
}
return new GameApp(options).Run();
