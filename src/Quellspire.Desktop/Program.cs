namespace Quellspire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Quellspire.Desktop: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        try { return DesktopApp.Run(options); }
        finally { DesktopLog.Flush(); }
    }
}
