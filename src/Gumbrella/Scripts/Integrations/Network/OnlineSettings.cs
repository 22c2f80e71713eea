namespace Gumbrella;

/// <summary>
/// Where the game goes online, kept in the settings store: the server's address (none: the game
/// plays offline, the default) and the backend's title id (the server's own default unless set).
/// </summary>
public static class OnlineSettings
{
    /// <summary>The server's address, as <c>--server</c> last set it.</summary>
    public const string ServerKey = "Online.Server";
    public const string TitleIdKey = "Online.TitleId";
    /// <summary>The title id a Gumbrella server answers to out of the box.</summary>
    public const string DefaultTitleId = Gumbrella.Server.Contracts.Wire.DefaultTitleId;

    /// <summary>The server to use, or null to play offline (none set, or one that is no address).</summary>
    public static Uri? Server(SettingsStore settings)
    {
        var text = settings.GetString(ServerKey);
        return text.Length > 0 && ServerConnection.TryParseAddress(text, out var address, out _) ? address : null;
    }

    public static string TitleId(SettingsStore settings)
    {
        var id = settings.GetString(TitleIdKey).Trim();
        return id.Length > 0 ? id : DefaultTitleId;
    }

    /// <summary>Remembers a server (an address) or forgets it ("off"); a bad address is refused with a reason.</summary>
    public static bool TrySetServer(SettingsStore settings, string value, out string error)
    {
        error = "";
        if (value is "off" or "none" or "")
        {
            settings.DeleteKey(ServerKey);
            settings.Save();
            return true;
        }
        if (!ServerConnection.TryParseAddress(value, out var address, out error)) return false;
        settings.SetString(ServerKey, address!.AbsoluteUri);
        settings.Save();
        return true;
    }
}
