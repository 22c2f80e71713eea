using System.CommandLine;

namespace Gumbrella.Server.Admin;

static class SocialCommands
{
    public static IEnumerable<Command> Create() => [];
}
