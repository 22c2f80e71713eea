using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Gumbrella.Server.Contracts;

namespace Gumbrella;

/// <summary>
/// One answer of the game backend: its data on success, its error's name and message otherwise,
/// or no answer at all (the server could not be reached, or answered something that is not the
/// backend's own format).
/// </summary>
public sealed class BackendAnswer
{
    public bool Ok { get; init; }
    /// <summary>No answer came: the request may or may not have been carried out.</summary>
    public bool Unreachable { get; init; }
    public int HttpStatus { get; init; }
    /// <summary>The data of a success; an empty object otherwise.</summary>
    public JsonElement Data { get; init; }
    /// <summary>The error's name ("AccountNotFound"), or "" on success.</summary>
    public string Error { get; init; } = "";
    public string ErrorMessage { get; init; } = "";

    /// <summary>The data of a success as the backend's result type; null when it is missing or does not fit.</summary>
    public T? Read<T>() where T : class
    {
        if (!Ok) return null;
        try { return Data.Deserialize<T>(WireJson.Options); }
        catch (JsonException) { return null; }
    }

    /// <summary>What the log says of a failed request.</summary>
    public string ErrorText => Ok ? "the server's answer does not have the expected fields" : ErrorMessage.Length > 0 ? ErrorMessage : Error;

    /// <summary>A text field of a JSON object, or "" when there is none of that type.</summary>
    public static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    internal static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();
}

/// <summary>
/// The game backend's client API as the adapters speak it: <c>POST {server}/Client/{Request}</c>
/// with a JSON body, the session ticket of the sign-in in <c>X-Authorization</c>, and answers
/// <c>{"code":200,"status":"OK","data":{...}}</c> or <c>{"code":N,"error":"Name","errorMessage":"..."}</c>.
/// Without a server it sends nothing and never answers: the game plays offline.
/// </summary>
public sealed class BackendClient
{
    bool unreachableLogged;

    public BackendClient(Uri? server, string titleId)
    {
        Server = server;
        TitleId = titleId;
    }

    /// <summary>The server's address; null plays offline.</summary>
    public Uri? Server { get; }
    public string TitleId { get; }
    /// <summary>The ticket of the last sign-in, sent with every later request.</summary>
    public string? SessionTicket { get; set; }
    public bool IsOnline => Server is not null;

    /// <summary>The backend no longer knows the ticket a request carried (it expired): raised once per ticket, on the main thread.</summary>
    public event Action? SessionExpired;

    /// <summary>Hears every request as it goes out, on the main thread, with its body (a trace, and tests).</summary>
    public event Action<string, object>? Sending;

    /// <summary>
    /// Sends one request; <paramref name="onAnswer"/> runs on the main thread with the answer.
    /// Offline nothing is sent and nothing answers. A server that cannot be reached is logged once,
    /// until it answers again.
    /// </summary>
    public void Call(string request, object body, Action<BackendAnswer> onAnswer)
    {
        if (Server is not { } server) return;
        Sending?.Invoke(request, body);
        var address = new Uri(server, Wire.BackendPath.TrimStart('/') + request);
        var payload = JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), WireJson.Options);
        string? ticket = SessionTicket;
        ServerConnection.Send(
            () =>
            {
                var message = new HttpRequestMessage(HttpMethod.Post, address) { Content = new ByteArrayContent(payload) };
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                if (ticket is not null) message.Headers.TryAddWithoutValidation(Wire.AuthorizationHeader, ticket);
                return message;
            },
            ReadAnswer,
            (answer, failure) =>
            {
                if (answer is null)
                {
                    if (!unreachableLogged)
                    {
                        unreachableLogged = true;
                        Debug.LogError($"the server {server} cannot be reached ({ServerConnection.Describe(failure!)}): the game goes on with what this device holds");
                    }
                    answer = new BackendAnswer { Unreachable = true, Data = BackendAnswer.EmptyObject, Error = "Unreachable", ErrorMessage = "the server cannot be reached" };
                }
                else if (unreachableLogged)
                {
                    unreachableLogged = false;
                    Debug.Log($"the server {server} answers again");
                }
                if (answer.Error == BackendErrors.NotAuthenticated && ticket is not null && ticket == SessionTicket)
                {
                    SessionTicket = null;
                    SessionExpired?.Invoke();
                }
                onAnswer(answer);
            });
    }

    static async Task<BackendAnswer> ReadAnswer(HttpResponseMessage response, CancellationToken token)
    {
        var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return NotOurs(status, response.ReasonPhrase);
            if (response.StatusCode == HttpStatusCode.OK && root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
                return new BackendAnswer { Ok = true, HttpStatus = status, Data = data.Clone() };
            var error = BackendAnswer.Text(root, "error");
            if (error.Length == 0) return NotOurs(status, response.ReasonPhrase);
            return new BackendAnswer { HttpStatus = status, Data = BackendAnswer.EmptyObject, Error = error, ErrorMessage = Clean(BackendAnswer.Text(root, "errorMessage")) };
        }
        catch (JsonException)
        {
            return NotOurs(status, response.ReasonPhrase);
        }
    }

    static BackendAnswer NotOurs(int status, string? reason) => new()
    {
        HttpStatus = status,
        Data = BackendAnswer.EmptyObject,
        Error = "HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ErrorMessage = "the server answered HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(reason) ? "" : " " + Clean(reason)),
    };

    // A message from the server goes into one log line: no line breaks or control characters, and not a page of it.
    static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, 300));
        foreach (char c in text)
        {
            if (sb.Length >= 300) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }
}
