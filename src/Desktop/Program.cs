namespace Wavekeeper.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Wavekeeper desktop host");
        return 0;
    }
}
