namespace Ascent.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ascent");
        return 0;
    }
}
