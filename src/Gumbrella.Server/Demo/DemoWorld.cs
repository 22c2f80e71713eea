/*
 * Fills a server with demo data through the same stores that serve real requests, then prints the
 * accounts. SeedAndPrintAsync looks for Mira's social account and calls SeedAsync only when it is
 * missing. Seeding runs in order: social accounts, friendships, backend players with progress,
 * user-name players, then the requests waiting for Mira. Each step needs the accounts made before
 * it. One Random with a fixed seed runs through it all, so the levels and scores depend on the
 * order of the draws.
 */
using Gumbrella.Server.Backend;
using Gumbrella.Server.Contracts;
using Gumbrella.Server.Security;
using Gumbrella.Server.Social;

namespace Gumbrella.Server.Demo;

/// <summary>
/// A small world to try every online feature at once: 30 social accounts, the first demo
/// player Mira with friends who play (with progress and best scores on levels 1-40), friends
/// to invite, asks and gifts waiting for her, and two user-name players. Seeded once; later
/// starts only print the accounts. The passwords are the demo's own and meant to be shown.
/// </summary>
public static class DemoWorld
{
    /// <summary>
    /// Also the mark of a seeded world: while this login exists, SeedAndPrintAsync creates nothing.
    /// </summary>
    public const string FirstPlayer = "mira";

    /// <summary>
    /// The order matters, because seeding picks groups by index: 0 is Mira, 1 to 12 her friends who
    /// play, 13 to 20 those who do not, 21 to 29 the others. A new entry in the middle shifts the
    /// slices and the modulo sums in SeedAsync.
    /// </summary>
    static readonly (string login, string first, string last)[] People =
    [
        ("mira", "Mira", "Lane"),
        // Mira's friends who play
        ("theo", "Theo", "Park"), ("lena", "Lena", "Brook"), ("omar", "Omar", "Reyes"), ("ines", "Ines", "Holt"),
        ("kai", "Kai", "Moreno"), ("ruth", "Ruth", "Ames"), ("jonas", "Jonas", "Weller"), ("priya", "Priya", "Nair"),
        ("felix", "Felix", "Crane"), ("ada", "Ada", "Quinn"), ("hugo", "Hugo", "Sato"), ("noor", "Noor", "Haddad"),
        // Mira's friends who do not play yet
        ("bea", "Bea", "Lindqvist"), ("cyrus", "Cyrus", "Vale"), ("dora", "Dora", "Pike"), ("emil", "Emil", "Rask"),
        ("gwen", "Gwen", "Toft"), ("ivo", "Ivo", "Marsh"), ("june", "June", "Okafor"), ("lars", "Lars", "Finch"),
        // others, friends of Mira's friends
        ("maya", "Maya", "Stone"), ("nils", "Nils", "Berg"), ("olga", "Olga", "Dunn"), ("pavel", "Pavel", "Kos"),
        ("rosa", "Rosa", "Ibarra"), ("sven", "Sven", "Ek"), ("tara", "Tara", "Webb"), ("uma", "Uma", "Rao"),
        ("vic", "Vic", "Hale"),
    ];

    /// <summary>
    /// These get a backend player only, with no social account and no friends.
    /// </summary>
    static readonly (string username, string password, string display, int level)[] UserNamePlayers =
    [
        ("demo_player", "demo-player", "Demo", 8),
        ("puzzler", "puzzler-demo", "Puzzler", 23),
    ];

    /// <summary>
    /// Used both for hashing and for printing, so the password shown is the one that works.
    /// </summary>
    static string PasswordOf(string login) => login + "-demo";

    public static async Task SeedAndPrintAsync(IServiceProvider services, TextWriter output, CancellationToken cancel = default)
    {
        var social = services.GetRequiredService<SocialStore>();
        bool seeded = await social.FindByLoginAsync(FirstPlayer, cancel) != null;
        if (!seeded)
            await SeedAsync(services, social, cancel);
        Print(output, seeded);
    }

    static async Task SeedAsync(IServiceProvider services, SocialStore social, CancellationToken cancel)
    {
        var backend = services.GetRequiredService<BackendStore>();
        var passwords = services.GetRequiredService<Passwords>();
        // Adding, removing or moving a draw changes the values of everyone seeded after it.
        var random = new Random(2024);
        var hashes = new string[People.Length];
        // Each pass writes only its own slot, so the array needs no lock. The shared Passwords
        // object must allow calls from several threads at once.
        Parallel.For(0, People.Length, i => hashes[i] = passwords.Hash(PasswordOf(People[i].login)));

        var accounts = new Dictionary<string, SocialAccount>();
        for (int i = 0; i < People.Length; i++)
        {
            var (login, first, last) = People[i];
            // && binds before ||, so this means 0 to 12, or an even index from 21 on: 22, 24, 26
            // and 28 play as well.
            bool plays = i <= 12 || i >= 21 && i % 2 == 0;
            accounts[login] = await social.CreateAccountAsync(login, hashes[i], first, last, plays, cancel)
                ?? throw new InvalidOperationException($"the demo account {login} exists already");
        }
        var mira = accounts[FirstPlayer];
        // The range leaves out its end, so this covers 1 to 20: the 12 who play and the 8 who do
        // not.
        foreach (var (login, _, _) in People[1..21])
            await social.BefriendAsync(mira.Id, accounts[login].Id, cancel);
        // Gives each of the others one friend from each of Mira's two groups. Index 21 gets 1 and
        // 13 (Theo and Bea); index 29 gets 9 and 13, since 8 % 12 is 8 and 8 % 8 is 0.
        for (int i = 21; i < People.Length; i++)
        {
            await social.BefriendAsync(accounts[People[i].login].Id, accounts[People[1 + (i - 21) % 12].login].Id, cancel);
            await social.BefriendAsync(accounts[People[i].login].Id, accounts[People[13 + (i - 21) % 8].login].Id, cancel);
        }
        await social.BefriendAsync(accounts["theo"].Id, accounts["lena"].Id, cancel);
        await social.BefriendAsync(accounts["omar"].Id, accounts["ines"].Id, cancel);

        // Everyone who plays, but Mira, has a backend account with progress.
        foreach (var (login, first, _) in People[1..])
        {
            var account = accounts[login];
            if (!account.PlaysGame)
                continue;
            // With create set, SignInSocialAsync always returns a player, which is why the ! below
            // holds. The ticket is not used.
            var (player, _, _) = await backend.SignInSocialAsync(account.Identity, create: true, cancel);
            await backend.SetDisplayNameAsync(player!.Id, first, cancel);
            // The upper bound is left out, so levels run from 3 to 40, as Print says.
            int level = random.Next(3, 41);
            await Progress(backend, player.Id, level, random, cancel);
            await social.SetScoreAsync(account.Id, level, cancel);
        }
        var hasher = passwords;
        foreach (var (username, password, display, level) in UserNamePlayers)
        {
            // RegisterAsync returns null for a taken name, and .Value then throws and stops the
            // seeding.
            var (id, _) = (await backend.RegisterAsync(username, hasher.Hash(password), display, cancel))!.Value;
            await Progress(backend, id, level, random, cancel);
        }

        // Waiting for Mira: three asks (one of them twice) and two gifts.
        var gifts = GiftObjects.All;
        async Task Request(string from, string action, int gift)
        {
            // gift is an index into GiftObjects.All, not an object id.
            var (objectId, title) = gifts[gift];
            var message = action == "askfor" ? "Ask Friend for a " + title : "Send to Friend a " + title;
            await social.SendRequestsAsync(Secrets.NewNumericId(), accounts[from].Id, [mira.Id], action, objectId, message, title,
                action == "askfor" ? "Ask Friend" : "Send one " + title, cancel);
        }
        await Request("theo", "askfor", GiftObjects.Life);
        await Request("lena", "askfor", 2);
        // The repeat is intended: each call makes a new request id, giving Mira two asks from the
        // same friend.
        await Request("lena", "askfor", 2);
        await Request("omar", "askfor", GiftObjects.Life);
        await Request("ines", "send", GiftObjects.Life);
        await Request("kai", "send", 5);
    }

    /// <summary>Reached <paramref name="level"/>: stars and best scores on every level before it, some boosters and gems.</summary>
    static async Task Progress(BackendStore backend, string playerId, int level, Random random, CancellationToken cancel)
    {
        var statistics = new List<(string, int, StatisticAggregation)> { ("Level", level, StatisticAggregation.Max) };
        var data = new List<(string, string)>();
        // Stops before the level reached, which is not yet won: level 3 gives scores and stars for
        // levels 1 and 2 only.
        for (int n = 1; n < level; n++)
        {
            // Scores rise a little with the level: level 1 gets 1,050 to 6,950 and level 39 gets
            // 2,950 to 8,850.
            statistics.Add(("Level_" + n, 1000 + random.Next(0, 60) * 100 + n * 50, StatisticAggregation.Max));
            data.Add(("StarsLevel_" + n, random.Next(1, 4).ToString()));
        }
        for (int b = 0; b < 8; b++)
            data.Add(("Boost_" + b, random.Next(0, 4).ToString()));
        // Level 40 makes 40 statistics, sent as 25 and 15. All are Max, so each chunk is a single
        // statement.
        foreach (var chunk in statistics.Chunk(25))
            await backend.UpdateStatisticsAsync(playerId, [.. chunk], cancel);
        // Sends up to 47 keys in one change; int.MaxValue lifts the limit on keys.
        await backend.UpdateUserDataAsync(playerId, data, [], "Private", int.MaxValue, cancel);
        await backend.AddCurrencyAsync(playerId, Wire.Gems, random.Next(10, 200), cancel);
    }

    static void Print(TextWriter output, bool seededBefore)
    {
        output.WriteLine();
        output.WriteLine(seededBefore ? "Demo world (seeded before):" : "Demo world seeded:");
        output.WriteLine($"  social network sign-in, user name / password (the first demo player is {FirstPlayer}):");
        // Three accounts to a line, each padded to 28 characters so the columns line up.
        for (int i = 0; i < People.Length; i += 3)
            output.WriteLine("    " + string.Join("", People.Skip(i).Take(3).Select(p => $"{p.login + " / " + PasswordOf(p.login),-28}")));
        // The counts are fixed text, so a change to People or to the requests above needs one here
        // too.
        output.WriteLine($"  {FirstPlayer}: 12 friends who play (levels 3-40), 8 friends to invite, 3 asks (one twice) and 2 gifts waiting");
        output.WriteLine("  backend user-name sign-in: " + string.Join(", ", UserNamePlayers.Select(p => $"{p.username} / {p.password} (level {p.level})")));
        output.WriteLine();
    }
}
