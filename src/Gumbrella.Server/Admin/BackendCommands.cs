using System.CommandLine;

namespace Gumbrella.Server.Admin;

static class BackendCommands
{
    public static IEnumerable<Command> Create() => [];
}
