namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("QorPoker host: nothing to run yet.");
        return 0;
    }
}
