namespace Quillfrost.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quillfrost");
        return 0;
    }
}
