namespace Cobbleroam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Cobbleroam");
        return 0;
    }
}
