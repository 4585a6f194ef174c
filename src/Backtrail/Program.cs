namespace Backtrail;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Backtrail");
        return 0;
    }
}
