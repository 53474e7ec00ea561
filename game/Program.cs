/*
 * Parses the command line and turns the outcome into the process exit code: 2 for rejected
 * arguments, 0 after printing help or version, otherwise whatever the game run returns.
 */
using Platform.Core;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"UndeadHaul: {error}");
            Console.Error.WriteLine(GameOptions.USAGE);
            return 2;
        }
        // Tested before the version, so a command line asking for both prints only the usage text.
        if (options.Help)
        {
            Console.WriteLine(GameOptions.USAGE);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"{GameBoot.TITLE} {GameBuild.Version}");
            return 0;
        }
        return GameBoot.Run(options);
    }
}
