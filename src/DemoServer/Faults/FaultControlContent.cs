/*
 * Turns HTTP calls into changes on the FaultRules instance that FaultMiddleware takes its rules
 * from, so a change holds from the next request on, while a rejected post answers 400 and leaves
 * the rules as they were.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirelune.DemoServer.Faults;

/// <summary>
/// The fault rules over HTTP, for tests that drive the app as a separate process:
/// POST /_faults with {"path":"/x","status":500,...} sets a rule, DELETE /_faults clears them all.
/// </summary>
internal sealed class FaultControlContent(FaultRules rules) : IDemoContent
{
    public const string Path = "/_faults";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, async (HttpRequest request, CancellationToken ct) =>
        {
            string prefix;
            FaultRule rule;
            try
            {
                var document = await JsonNode.ParseAsync(request.Body, new JsonNodeOptions { PropertyNameCaseInsensitive = true }, cancellationToken: ct) as JsonObject
                    ?? throw new JsonException("expected a JSON object");
                // The path is taken out before deserializing, because the JSON context refuses
                // unknown fields and FaultRuleFields has no path.
                if (!document.Remove("path", out var path) || path?.GetValueKind() != JsonValueKind.String)
                {
                    throw new JsonException("expected \"path\" as a string");
                }

                prefix = path.GetValue<string>();
                // Omitted fields keep FaultRule's defaults: {"path":"/x","status":500} gives
                // Remaining -1, so the rule lasts until cleared or replaced.
                rule = document.Deserialize(FaultRuleJsonContext.Default.FaultRuleFields)?.ToRule() ?? new FaultRule();
            }
            catch (JsonException e)
            {
                return Results.Text(e.Message, statusCode: StatusCodes.Status400BadRequest);
            }

            // Set checks what parsing does not, such as a prefix without a leading '/' or status
            // 700, and throws before storing anything.
            try
            {
                rules.Set(prefix, rule);
            }
            catch (ArgumentException e)
            {
                return Results.Text(e.Message, statusCode: StatusCodes.Status400BadRequest);
            }

            return Results.Text("ok");
        });

        routes.MapDelete(Path, () =>
        {
            rules.Clear();
            return Results.Text("ok");
        });
    }
}
