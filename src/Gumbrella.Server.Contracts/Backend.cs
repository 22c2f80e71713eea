using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gumbrella.Server.Contracts;

// The backend's requests and results, field for field as they travel. Every request is
// POST /Client/{name} with one of these as its JSON body; a success answers an ApiResult
// whose data is the matching result.

/// <summary>A success: <c>{"code":200,"status":"OK","data":{...}}</c>.</summary>
public sealed record ApiResult<T>(int code, string status, T data);

/// <summary>A failure: <c>{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"..."}</c>.</summary>
public sealed record ApiError(int code, string status, string error, int errorCode, string errorMessage);

public sealed record LoginWithFacebookRequest
{
    [JsonRequired] public string TitleId { get; init; } = "";
    [JsonRequired] public string AccessToken { get; init; } = "";
    public bool CreateAccount { get; init; }
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; init; }
}

public sealed record LoginWithPlayFabRequest
{
    [JsonRequired] public string TitleId { get; init; } = "";
    [JsonRequired] public string Username { get; init; } = "";
    [JsonRequired] public string Password { get; init; } = "";
    public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; init; }
}

/// <summary>What a sign-in may be asked to bring back with it.</summary>
public sealed record GetPlayerCombinedInfoRequestParams
{
    public bool GetUserAccountInfo { get; init; }
}

public sealed record LoginResult
{
    public string SessionTicket { get; init; } = "";
    public string PlayFabId { get; init; } = "";
    public bool NewlyCreated { get; init; }
    public DateTime? LastLoginTime { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public GetPlayerCombinedInfoResultPayload? InfoResultPayload { get; init; }
}

public sealed record GetPlayerCombinedInfoResultPayload(UserAccountInfo AccountInfo);

public sealed record UserAccountInfo(string PlayFabId, string? Username, UserTitleInfo TitleInfo, UserFacebookInfo? FacebookInfo);

public sealed record UserTitleInfo(string? DisplayName);

public sealed record RegisterPlayFabUserRequest
{
    [JsonRequired] public string TitleId { get; init; } = "";
    [JsonRequired] public string Username { get; init; } = "";
    [JsonRequired] public string Password { get; init; } = "";
    public string? DisplayName { get; init; }
    /// <summary>The published API asks for an e-mail address too unless this is false; this server keeps none.</summary>
    public bool? RequireBothUsernameAndEmail { get; init; }
}

public sealed record RegisterPlayFabUserResult(string PlayFabId, string SessionTicket, string Username);

public sealed record UpdateUserTitleDisplayNameRequest
{
    [JsonRequired] public string DisplayName { get; init; } = "";
}

public sealed record UpdateUserTitleDisplayNameResult(string DisplayName);

public sealed record UpdateUserDataRequest
{
    /// <summary>Keys to set; a null value removes its key.</summary>
    public Dictionary<string, string?>? Data { get; init; }
    public List<string>? KeysToRemove { get; init; }
    public string? Permission { get; init; }
}

public sealed record UpdateUserDataResult(long DataVersion);

public sealed record GetUserDataRequest
{
    public string? PlayFabId { get; init; }
    public List<string>? Keys { get; init; }
    public long? IfChangedFromDataVersion { get; init; }
}

public sealed record UserDataRecord(string Value, DateTime LastUpdated, string Permission);

public sealed record GetUserDataResult(Dictionary<string, UserDataRecord> Data, long DataVersion);

public sealed record StatisticUpdate
{
    [JsonRequired] public string StatisticName { get; init; } = "";
    [JsonRequired] public int Value { get; init; }
    public uint? Version { get; init; }
}

public sealed record UpdatePlayerStatisticsRequest
{
    [JsonRequired] public List<StatisticUpdate> Statistics { get; init; } = [];
}

public sealed record EmptyResult;

public sealed record GetPlayerStatisticsRequest
{
    public List<string>? StatisticNames { get; init; }
}

public sealed record StatisticValue(string StatisticName, int Value, uint Version);

public sealed record GetPlayerStatisticsResult(List<StatisticValue> Statistics);

public sealed record ModifyUserVirtualCurrencyRequest
{
    [JsonRequired] public string VirtualCurrency { get; init; } = "";
    [JsonRequired] public int Amount { get; init; }
}

public sealed record ModifyUserVirtualCurrencyResult(string PlayFabId, string VirtualCurrency, int BalanceChange, int Balance);

public sealed record GetFriendsListRequest
{
    public bool IncludeFacebookFriends { get; init; }
    public bool IncludeSteamFriends { get; init; }
}

public sealed record UserFacebookInfo(string FacebookId, string? FullName);

public sealed record FriendInfo(string FriendPlayFabId, string? TitleDisplayName, string? Username, UserFacebookInfo? FacebookInfo);

public sealed record GetFriendsListResult(List<FriendInfo> Friends);

public sealed record GetFriendLeaderboardAroundPlayerRequest
{
    [JsonRequired] public string StatisticName { get; init; } = "";
    public int? MaxResultsCount { get; init; }
    public string? PlayFabId { get; init; }
    public bool IncludeFacebookFriends { get; init; }
}

public sealed record PlayerLeaderboardEntry(string PlayFabId, string? DisplayName, int StatValue, int Position);

public sealed record GetFriendLeaderboardAroundPlayerResult(List<PlayerLeaderboardEntry> Leaderboard, uint Version);

/// <summary>The reader and writer options both sides use: names as they stand, strict about duplicates.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = ReadOnly(new()
    {
        PropertyNameCaseInsensitive = false,
        AllowDuplicateProperties = false,
        NumberHandling = JsonNumberHandling.Strict,
        RespectNullableAnnotations = true,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 16,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    });

    /// <summary>
    /// Options shared by many requests at once, settled before the first: given their resolver and
    /// made read-only here, so that no first use on two threads at once sets them up twice (the
    /// web framework fills in a missing resolver, which fails once another request has used them).
    /// </summary>
    public static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        options.TypeInfoResolver ??= new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver();
        options.MakeReadOnly();
        return options;
    }
}
