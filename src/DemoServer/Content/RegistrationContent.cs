/*
 * Accepts device registrations posted as a form and remembers them in memory. A request passes the
 * content type test, is parsed into ordered name and value pairs, and then goes through the field
 * checks, where the first failure decides the answer. Only a form that passes them all is queued,
 * and DemoContentServer exposes that queue through Received. Nothing is removed from the queue, so
 * it grows for as long as the instance lives.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Mirelune.DemoServer.Content;

/// <summary>
/// POST /dev/vorla/public/api/v1/get_device: the device registration. It checks the four form
/// fields, answers 200 with a short JSON note or 422 with the reason, and keeps every accepted
/// registration for tests to read. The push token is kept but never sent back.
/// </summary>
internal sealed class RegistrationContent : IDemoContent
{
    public const string Path = "/" + DemoContentServer.RegistrationPath;

    private const int MaxDeviceIdLength = 128;
    private const int MaxPushTokenLength = 4096;

    /// <summary>
    /// Requests can run at the same time, so the queue must be thread-safe; it also keeps the order
    /// in which registrations were accepted.
    /// </summary>
    private readonly ConcurrentQueue<DeviceRegistration> received = new();

    /// <summary>
    /// Each read copies the queue, so a list already handed out does not change when later
    /// registrations arrive.
    /// </summary>
    public IReadOnlyList<DeviceRegistration> Received => received.ToArray();

    public void Map(IEndpointRouteBuilder routes) =>
        routes.MapPost(Path, async (HttpRequest request, CancellationToken ct) =>
        {
            if (!request.HasFormContentType)
            {
                return Reject("expected a url-encoded form", StatusCodes.Status415UnsupportedMediaType);
            }

            // The body is read as raw text because ParseForm needs the original field order and
            // any repeated names.
            using var reader = new StreamReader(request.Body);
            var fields = ParseForm(await reader.ReadToEndAsync(ct));

            // Each ?? runs the next check only while the earlier ones returned null, so a form
            // with several faults reports just the first, in the order device_id, device_type,
            // lang, push_token.
            var reason = Check(fields, "device_id", v => v.Length <= MaxDeviceIdLength && v.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'),
                    $"must be up to {MaxDeviceIdLength} letters, digits or hyphens")
                ?? Check(fields, "device_type", v => v is "android" or "ios", "must be android or ios")
                ?? Check(fields, "lang", v => v.Length == 2 && v.All(char.IsAsciiLetterLower), "must be a two-letter language code")
                ?? Check(fields, "push_token", v => v.Length <= MaxPushTokenLength && v.All(c => char.IsAsciiLetterOrDigit(c) || c is ':' or '-' or '_'),
                    "may hold only letters, digits, colons, hyphens and underscores");
            if (reason is not null)
            {
                return Reject(reason);
            }

            var deviceId = Value(fields, "device_id");
            // The last argument lists the names as sent, including unknown extra fields, which are
            // accepted without a check.
            received.Enqueue(new DeviceRegistration(deviceId, Value(fields, "device_type"), Value(fields, "lang"), Value(fields, "push_token"),
                fields.Select(f => f.Key).ToArray()));
            var answer = new JsonObject { ["success"] = true, ["message"] = "Device registered", ["device_id"] = deviceId };
            return Results.Text(answer.ToJsonString(), "application/json; charset=utf-8");
        });

    /// <summary>
    /// Returns null for a valid field, otherwise the reason. Length is tested before the rule
    /// because All is true for an empty string, which would let an empty device_id through.
    /// </summary>
    private static string? Check(List<KeyValuePair<string, string>> fields, string name, Func<string, bool> valid, string rule)
    {
        var matches = fields.Where(f => f.Key == name).ToArray();
        return matches.Length switch
        {
            0 => $"{name} is missing",
            > 1 => $"{name} is given more than once",
            _ when matches[0].Value.Length == 0 => $"{name} is empty",
            _ when !valid(matches[0].Value) => $"{name} {rule}",
            _ => null,
        };
    }

    /// <summary>
    /// First throws if the name is absent, so call this only after Check has passed for that name.
    /// </summary>
    private static string Value(List<KeyValuePair<string, string>> fields, string name) => fields.First(f => f.Key == name).Value;

    /// <summary>The fields in the order they were sent (the framework's form reader does not promise it).</summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' separates name from value: "a=b=c" gives "a" and "b=c", while a
            // bare "a" gives an empty value.
            var equals = pair.IndexOf('=');
            fields.Add(new(Decode(equals < 0 ? pair : pair[..equals]), Decode(equals < 0 ? "" : pair[(equals + 1)..])));
        }
        return fields;
    }

    /// <summary>
    /// '+' must become a space before unescaping; the other way round, a literal plus sent as %2B
    /// would also turn into a space.
    /// </summary>
    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));

    private static IResult Reject(string reason, int status = StatusCodes.Status422UnprocessableEntity) =>
        Results.Text(new JsonObject { ["success"] = false, ["reason"] = reason }.ToJsonString(), "application/json; charset=utf-8", statusCode: status);
}
