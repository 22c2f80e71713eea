namespace Gumbrella.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        Console.WriteLine("Gumbrella");
        return 0;
    }
}
