namespace Gumbrella.Server.Demo;

public static class DemoWorld
{
    public static Task SeedAndPrintAsync(IServiceProvider services, TextWriter output, CancellationToken cancel) => Task.CompletedTask;
}
