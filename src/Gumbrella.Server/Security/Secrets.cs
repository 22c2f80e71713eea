using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;

namespace Gumbrella.Server.Security;

/// <summary>
/// Random tickets and tokens, and the hashes they are stored as. A ticket carries 256 random
/// bits, so one fast hash is enough to keep a stolen copy of the database from signing anyone in.
/// </summary>
public static class Secrets
{
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Base64Url(bytes);
    }

    public static string Hash(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>An id of 16 upper-case hex digits, the backend's account id format.</summary>
    public static string NewHexId()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexString(bytes);
    }

    /// <summary>An id of 15 decimal digits, the social network's id format.</summary>
    public static string NewNumericId() => RandomNumberGenerator.GetInt32(1, 10).ToString()
        + RandomNumberGenerator.GetInt32(0, 10_000_000).ToString("D7")
        + RandomNumberGenerator.GetInt32(0, 10_000_000).ToString("D7");

    /// <summary>A password for an operator to hand on: 16 letters and digits.</summary>
    public static string NewPassword()
    {
        const string alphabet = "abcdefghijkmnpqrstuvwxyzACDEFGHJKLMNPQRSTUVWXYZ23456789";
        return string.Create(16, 0, (span, _) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }

    static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Slow salted password hashes (PBKDF2 with HMAC-SHA512 and 100,000 rounds, ASP.NET Core Identity's format).</summary>
public sealed class Passwords
{
    sealed class Account;

    readonly PasswordHasher<Account> hasher;
    static readonly Account Anyone = new();

    public Passwords(int iterations = 100_000)
    {
        hasher = new PasswordHasher<Account>(Microsoft.Extensions.Options.Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = iterations,
        }));
    }

    public string Hash(string password) => hasher.HashPassword(Anyone, password);

    public bool Verify(string hash, string password) =>
        hasher.VerifyHashedPassword(Anyone, hash, password) != PasswordVerificationResult.Failed;
}

/// <summary>The rules for names and passwords that both the backend and the social network apply.</summary>
public static class Credentials
{
    public const int MinPassword = 6, MaxPassword = 100;

    /// <summary>3 to 20 of A-Z, a-z, 0-9 and _.</summary>
    public static bool IsValidUsername(string? name)
    {
        if (name is null || name.Length < 3 || name.Length > 20)
            return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return false;
        return true;
    }

    public static bool IsValidPassword(string? password) =>
        password is not null && password.Length is >= MinPassword and <= MaxPassword;

    public const string UsernameRule = "a user name is 3 to 20 characters of A-Z, a-z, 0-9 and _";
    public const string PasswordRule = "a password is 6 to 100 characters";
}
