namespace Gumbrella.Lab;

static class Program
{
    static int Main(string[] args)
    {
        Console.WriteLine("gumbrella-lab");
        return 0;
    }
}
