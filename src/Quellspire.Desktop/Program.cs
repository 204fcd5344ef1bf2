namespace Quellspire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Quellspire desktop: the window is not built yet.");
        return 0;
    }
}
