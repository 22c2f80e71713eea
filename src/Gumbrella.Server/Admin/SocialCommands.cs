/*
 * Builds two console commands for the social network: one makes two accounts friends, the other
 * creates an account. Both run through AdminContext.Command, which opens the context with its
 * SocialStore and disposes it when the action ends. Each action checks its input, calls the store
 * and turns the answer into a message and an exit status: 0 for success, 1 when an account is
 * missing or a name is taken, 64 for refused input.
 */
using System.CommandLine;
using Gumbrella.Server.Security;

namespace Gumbrella.Server.Admin;

/// <summary>The operator's commands on the social network.</summary>
static class SocialCommands
{
    public static IEnumerable<Command> Create() => [Befriend(), AddAccount()];

    static Command Befriend()
    {
        var first = new Argument<string>("NAME1") { Description = "a social account's user name" };
        var second = new Argument<string>("NAME2") { Description = "another social account's user name" };
        return AdminContext.Command("befriend", "Make two social accounts friends.", async (parse, context) =>
        {
            var a = await context.Social.FindByLoginAsync(parse.GetValue(first)!);
            var b = await context.Social.FindByLoginAsync(parse.GetValue(second)!);
            if (a == null || b == null)
            {
                // When both names are unknown, the first alone is reported.
                Console.Error.WriteLine($"no social account {(a == null ? parse.GetValue(first) : parse.GetValue(second))}");
                return 1;
            }
            // Compares the ids of the accounts found rather than the names as typed.
            if (a.Id == b.Id)
            {
                Console.Error.WriteLine("an account cannot befriend itself");
                return 64;
            }
            // The store answers true for a new friendship and false for an existing one. Both end
            // with status 0, so repeating the command does no harm to a script.
            Console.WriteLine(await context.Social.BefriendAsync(a.Id, b.Id)
                ? $"{a.Login} and {b.Login} are friends now" : $"{a.Login} and {b.Login} were friends already");
            return 0;
        }, first, second);
    }

    static Command AddAccount()
    {
        var name = new Argument<string>("USERNAME") { Description = "the account's user name (3-20 of A-Z a-z 0-9 _)" };
        var firstName = new Option<string>("--first-name") { Description = "the first name others see", Required = true };
        var lastName = new Option<string>("--last-name") { Description = "the last name", DefaultValueFactory = _ => "" };
        return AdminContext.Command("add-social-account",
            "Create a social network account; its password is the first line of standard input, or a random one that is printed.",
            async (parse, context) =>
            {
                var login = parse.GetValue(name)!;
                // Trimmed before the length check, so a name of nothing but spaces has length 0
                // and is refused.
                var first = parse.GetValue(firstName)!.Trim();
                if (!Credentials.IsValidUsername(login) || first.Length is 0 or > 40)
                {
                    // One message covers both checks, so it states both rules whichever of them
                    // failed.
                    Console.Error.WriteLine(Credentials.UsernameRule + "; a first name is 1 to 40 characters");
                    return 64;
                }
                // Read after the name checks, so refused input prints no random password. A null
                // has already been reported by ReadNewPassword.
                if (AdminContext.ReadNewPassword(Console.Out) is not { } password)
                    return 64;
                var account = await context.Social.CreateAccountAsync(login, context.Passwords.Hash(password), first, parse.GetValue(lastName)!.Trim());
                // A null account is how the store reports that the user name is in use.
                if (account == null)
                {
                    Console.Error.WriteLine($"the user name {login} is taken");
                    return 1;
                }
                Console.WriteLine($"social account {login} created, id {account.Id}");
                return 0;
            }, name, firstName, lastName);
    }
}
