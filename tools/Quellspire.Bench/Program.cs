namespace Quellspire.Bench;

public static class Program
{
    public static int Main() { Console.WriteLine("benchmark not written yet"); return 0; }
}
