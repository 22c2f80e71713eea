using System.CommandLine;

namespace Gumbrella.Server.Load;

static class LoadCommand
{
    public static Command Create() => new("load", "Simulated players against the server.");
}
