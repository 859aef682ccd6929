using Microsoft.AspNetCore.Http.Features;

namespace Mirelune.DemoServer.Faults;

/// <summary>
/// Sits in front of every endpoint and applies the fault that the request's query or the
/// server's rules pick: a status in place of the answer, a delay before the headers, or a body
/// that is throttled, stalled or cut.
/// </summary>
internal sealed class FaultMiddleware(FaultRules rules, CancellationToken serverStopping)
{
    // The switchboard itself is exempt from the rules: a catch-all rule must not stop a test
    // from clearing it again.
    private static readonly PathString ControlPath = FaultControlContent.Path;

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var request = context.Request;
        var ruleFromServer = request.Path.StartsWithSegments(ControlPath) ? null : rules.Take(request.Path.Value ?? "/");
        var rule = QueryFaults.Apply(request.Query, ruleFromServer ?? new FaultRule(), out var queryProblem);
        var problem = queryProblem ?? rule.Problem();
        if (problem is not null)
        {
            await Results.Text(problem, statusCode: StatusCodes.Status400BadRequest).ExecuteAsync(context);
            return;
        }

        if (!rule.ChangesResponse)
        {
            await next(context);
            return;
        }

        // A held request ends when the client gives up or the server stops: Kestrel would
        // otherwise wait for it on shutdown, and a long delay would hold up a test's cleanup.
        using var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, serverStopping);
        try
        {
            await Task.Delay(rule.DelayMs, held.Token);
            if (rule.ShapesBody)
            {
                var body = await CaptureBodyAsync(context, rule, next);
                await ShapedBody.SendAsync(context, body, rule, held.Token);
            }
            else
            {
                await AnswerAsync(context, rule, next);
            }
        }
        catch (OperationCanceledException) when (held.IsCancellationRequested)
        {
            // Returning normally would let an empty answer out; drop the connection instead.
            context.Abort();
        }
    }

    private static Task AnswerAsync(HttpContext context, FaultRule rule, RequestDelegate next) => rule.Status switch
    {
        0 => next(context),
        // These answers may not carry a body; Kestrel refuses to write one.
        StatusCodes.Status204NoContent or StatusCodes.Status205ResetContent or StatusCodes.Status304NotModified =>
            Results.StatusCode(rule.Status).ExecuteAsync(context),
        _ => Results.Text($"fault injected: status {rule.Status}\n", statusCode: rule.Status).ExecuteAsync(context),
    };

    /// <summary>Lets the endpoint (or the injected status) write into memory, so the body can then be sent at the fault's pace.</summary>
    private static async Task<byte[]> CaptureBodyAsync(HttpContext context, FaultRule rule, RequestDelegate next)
    {
        var connectionBody = context.Features.GetRequiredFeature<IHttpResponseBodyFeature>();
        using var memory = new MemoryStream();
        var captured = new StreamResponseBodyFeature(memory);
        context.Features.Set<IHttpResponseBodyFeature>(captured);
        try
        {
            await AnswerAsync(context, rule, next);
            await captured.CompleteAsync();
        }
        finally
        {
            context.Features.Set(connectionBody);
        }

        return memory.ToArray();
    }
}
