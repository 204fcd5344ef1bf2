using System.Text;
using System.Text.Json;

namespace Quellspire.Engine.Bridge.Transports;

/// <summary>
/// The JSON-lines protocol spoken by the host transports. One JSON object per line, lines end with
/// "\n" (a "\r" before it is ignored).
/// <list type="bullet">
/// <item>host → runtime: <c>{"object":"FlutterSceneManager","operation":"LoadScene","argument":"finalMap"}</c>;
/// "argument" may be left out (it is then "").</item>
/// <item>runtime → host: <c>{"message":"PirateSkulls"}</c> for every message, and once per connection
/// <c>{"ready":true}</c> when requests start being delivered.</item>
/// <item>runtime → host, to the sender only: <c>{"refused":"CompletePuzzle","object":…,"argument":…,"reason":…}</c>
/// (or <c>"held"</c>) for a request that could not be carried out, and <c>{"rejected":LINE,"reason":…}</c> for a
/// line that is not a request.</item>
/// </list>
/// </summary>
public static class HostLineProtocol
{
    /// <summary>Longest accepted line in characters (UTF-16 code units), not counting the line end.</summary>
    public const int MaxLineLength = 256 * 1024;

    public const string ReadyLine = "{\"ready\":true}";

    /// <summary>Scene-ready (runtime to host), a transport line sent when a scene has loaded and started.</summary>
    public static string SceneLine(string sceneName)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", sceneName);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Answers name texts in quotes: written as they are (control characters are still escaped).</summary>
    private static readonly JsonWriterOptions AnswerOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The answer to a request that could not be carried out: kind (refused, held), the request, why.</summary>
    public static string AnswerLine(HostAnswer answer)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, AnswerOptions))
        {
            w.WriteStartObject();
            w.WriteString(answer.kind, answer.request.operation);
            w.WriteString("object", answer.request.objectName);
            w.WriteString("argument", answer.request.argument);
            w.WriteString("reason", answer.reason);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The answer to a line that is not a request: its number on the connection (the token line is 1 over TCP) and why.</summary>
    public static string RejectedLine(long lineNumber, string reason)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, AnswerOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("rejected", lineNumber);
            w.WriteString("reason", reason);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 4 };

    public static string MessageLine(string message)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("message", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string RequestLine(HostRequest request)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("object", request.objectName);
            w.WriteString("operation", request.operation);
            w.WriteString("argument", request.argument);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads one request line; on failure <paramref name="error"/> says why in a few words.</summary>
    public static bool TryParseRequest(string line, out HostRequest request, out string error)
    {
        request = default;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line, ParseOptions); }
        catch (JsonException ex)
        {
            error = "not valid JSON (" + FirstSentence(ex.Message) + ")";
            return false;
        }
        using (doc)
        {
            // A string may escape half of a surrogate pair ("\ud800"): valid JSON, but no text.
            try { return Read(doc.RootElement, out request, out error); }
            catch (InvalidOperationException)
            {
                request = default;
                error = "a string escapes a lone surrogate";
                return false;
            }
        }
    }

    private static bool Read(JsonElement root, out HostRequest request, out string error)
    {
        request = default;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"expected a JSON object, got {root.ValueKind.ToString().ToLowerInvariant()}";
            return false;
        }
        string? obj = null, op = null, arg = null;
        foreach (var member in root.EnumerateObject())
        {
            ref string? slot = ref obj;
            switch (member.Name)
            {
                case "object": slot = ref obj; break;
                case "operation": slot = ref op; break;
                case "argument": slot = ref arg; break;
                default:
                    error = $"unknown member \"{HostRequestRouter.Printable(member.Name, 40)}\" (expected object, operation, argument)";
                    return false;
            }
            if (slot != null)
            {
                error = $"member \"{member.Name}\" appears twice";
                return false;
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                error = $"member \"{member.Name}\" must be a string";
                return false;
            }
            slot = member.Value.GetString()!;
        }
        if (string.IsNullOrEmpty(obj)) { error = "member \"object\" is missing or empty"; return false; }
        if (string.IsNullOrEmpty(op)) { error = "member \"operation\" is missing or empty"; return false; }
        request = new HostRequest(obj, op, arg ?? "");
        error = "";
        return true;
    }

    private static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return HostRequestRouter.Printable(dot > 0 ? message[..dot] : message.TrimEnd('.'), 120);
    }
}
