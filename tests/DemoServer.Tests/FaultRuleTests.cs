/*
 * Checks how fault rules, each tied to a path prefix, change the answers of a running demo server.
 * Rules are set directly through the server's Faults object or as JSON posted to _faults, and
 * their effect is then read from ordinary requests. A test that sends requests starts its own
 * host, so rules and their remaining counts never leak between tests. Prefixes begin with a slash,
 * while request paths are relative to the client's base address and do not.
 */
using System.Net;
using System.Text;
using Mirelune.DemoServer.Faults;

namespace Mirelune.DemoServer.Tests;

/// <summary>Faults set on the running server, through its C# API and over HTTP.</summary>
public sealed class FaultRuleTests
{
    [Fact]
    public async Task Rule_applies_to_paths_under_its_prefix_only()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/demo/", new FaultRule { Status = 500 });

        Assert.Equal(HttpStatusCode.InternalServerError, await StatusOf(host, "demo/text?value=x"));
        Assert.Equal(HttpStatusCode.InternalServerError, await StatusOf(host, "demo/bytes/3"));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "health"));
    }

    /// <summary>
    /// The rule for "/" matches all four paths, so the outcome depends on prefix length and not on
    /// the order of setting. "demo/textual" gets 404 from "/demo/text": a prefix is compared by
    /// characters and need not end at a path segment.
    /// </summary>
    [Theory]
    [InlineData("demo/bytes/5", HttpStatusCode.ServiceUnavailable)]
    [InlineData("demo/text", HttpStatusCode.NotFound)]
    [InlineData("demo/textual", HttpStatusCode.NotFound)]
    [InlineData("probe", HttpStatusCode.BadGateway)]
    public async Task Longest_matching_prefix_wins(string path, HttpStatusCode expected)
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/", new FaultRule { Status = 502 });
        host.Server.Faults.Set("/demo", new FaultRule { Status = 503 });
        host.Server.Faults.Set("/demo/text", new FaultRule { Status = 404 });

        Assert.Equal(expected, await StatusOf(host, path));
    }

    [Fact]
    public async Task Rule_with_a_count_fails_that_many_requests_then_goes()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/health", new FaultRule { Status = 500, Remaining = 2 });

        // The requests run one after another, as each await ends before the next begins, so the
        // order of the statuses shows when the rule ran out.
        HttpStatusCode[] statuses = [await StatusOf(host, "health"), await StatusOf(host, "health"), await StatusOf(host, "health")];

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Counted_rule_is_shared_by_concurrent_requests_without_overspending()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/health", new FaultRule { Status = 500, Remaining = 10 });

        // All 40 requests compete for a count of 10. Exactly 10 failures and 30 successes show
        // that taking from the count is atomic; a separate read and write could let two requests
        // spend the same unit.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => StatusOf(host, "health")));

        Assert.Equal(10, statuses.Count(s => s == HttpStatusCode.InternalServerError));
        Assert.Equal(30, statuses.Count(s => s == HttpStatusCode.OK));
    }

    [Fact]
    public async Task Setting_a_prefix_again_replaces_its_rule()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/health", new FaultRule { Status = 500 });
        host.Server.Faults.Set("/health", new FaultRule { Status = 404 });

        Assert.Equal(HttpStatusCode.NotFound, await StatusOf(host, "health"));
    }

    [Fact]
    public async Task Clearing_removes_every_rule()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/health", new FaultRule { Status = 500 });
        host.Server.Faults.Set("/probe", new FaultRule { Status = 500 });

        host.Server.Faults.Clear();

        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "health"));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "probe"));
    }

    [Fact]
    public async Task Rule_can_cut_a_fixed_url_mid_run()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        // Fetching the whole body first shows that the URL works without a rule, so the later
        // failure comes from the cut.
        Assert.Equal(TestServer.PatternBytes(5000), await host.Client.GetByteArrayAsync("demo/bytes/5000"));

        host.Server.Faults.Set("/demo/bytes", new FaultRule { CutAfterBytes = 100, BytesPerSecond = 50_000 });

        // The body ends after 100 of 5000 bytes, and the client throws instead of returning a
        // short array.
        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetByteArrayAsync("demo/bytes/5000"));
    }

    [Fact]
    public async Task Query_switch_overrides_the_same_field_of_a_rule()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        host.Server.Faults.Set("/health", new FaultRule { Status = 500 });

        // Rule and query both set the status; 409 from the query beats 500 from the rule.
        Assert.Equal(HttpStatusCode.Conflict, await StatusOf(host, "health?_status=409"));
    }

    /// <summary>
    /// Each row breaks one limit. The first prefix lacks its leading slash; 99 and 600 lie just
    /// outside the status range. The cut is tested with -2 because -1 is an accepted value, as the
    /// HTTP test below shows, and a count of 0 would be a rule with nothing to spend.
    /// </summary>
    public static TheoryData<string, FaultRule> BadRules => new()
    {
        { "health", new FaultRule { Status = 500 } },
        { "/health", new FaultRule { Status = 99 } },
        { "/health", new FaultRule { Status = 600 } },
        { "/health", new FaultRule { DelayMs = -1 } },
        { "/health", new FaultRule { BytesPerSecond = -1 } },
        { "/health", new FaultRule { CutAfterBytes = -2 } },
        { "/health", new FaultRule { StallMs = -1 } },
        { "/health", new FaultRule { Remaining = 0 } },
    };

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived type such as
    /// ArgumentOutOfRangeException would fail these cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRules))]
    public void Bad_rules_are_refused(string prefix, FaultRule rule) =>
        Assert.Throws<ArgumentException>(() => new FaultRules().Set(prefix, rule));

    [Fact]
    public async Task Http_post_sets_a_rule_and_delete_clears_it()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        // With every field spelled out, the zeros and -1 values must be accepted and leave the
        // plain 500 to come through.
        using var set = await PostRule(host, """{"path":"/demo","status":500,"delayMs":0,"bytesPerSecond":0,"cutAfterBytes":-1,"remaining":-1}""");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, await StatusOf(host, "demo/text"));

        using var cleared = await host.Client.DeleteAsync("_faults");
        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "demo/text"));
    }

    [Fact]
    public async Task Http_rule_takes_only_the_fields_it_names()
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var set = await PostRule(host, """{"path":"/demo/bytes","cutAfterBytes":10,"remaining":1}""");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        // The one counted request is cut after 10 bytes; the next gets all 1000, so the rule has
        // gone.
        await Assert.ThrowsAsync<HttpRequestException>(() => host.Client.GetByteArrayAsync("demo/bytes/1000"));
        Assert.Equal(TestServer.PatternBytes(1000), await host.Client.GetByteArrayAsync("demo/bytes/1000"));
    }

    [Fact]
    public async Task Catch_all_rule_does_not_lock_out_the_fault_switchboard()
    {
        await using var host = await TestServer.StartWithFaultsAsync();
        using var set = await PostRule(host, """{"path":"/","status":503}""");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusOf(host, "health"));

        // The prefix "/" covers the path of this request as well, yet it must get through;
        // otherwise a catch-all rule could not be removed over HTTP.
        using var cleared = await host.Client.DeleteAsync("_faults");

        Assert.Equal(HttpStatusCode.OK, cleared.StatusCode);
        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "health"));
    }

    /// <summary>
    /// The bodies fail at different stages: the first three are not a JSON object, the next two
    /// lack a path or give a number for it, and the following three hold values out of bounds. The
    /// last misspells a field name, which must be refused, since ignoring it would leave the caller
    /// with a rule that does nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"status":500}""")]
    [InlineData("""{"path":5,"status":500}""")]
    [InlineData("""{"path":"health","status":500}""")]
    [InlineData("""{"path":"/health","status":42}""")]
    [InlineData("""{"path":"/health","remaining":0}""")]
    [InlineData("""{"path":"/health","stauts":500}""")]
    public async Task Http_post_refuses_rules_it_cannot_apply(string json)
    {
        await using var host = await TestServer.StartWithFaultsAsync();

        using var response = await PostRule(host, json);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // A refused post must also leave no rule behind, so the path it named still answers
        // normally.
        Assert.Equal(HttpStatusCode.OK, await StatusOf(host, "health"));
    }

    private static async Task<HttpStatusCode> StatusOf(TestServer host, string path)
    {
        // GetAsync returns error statuses as ordinary responses, so a faulted answer can be
        // compared here; only a failed transfer throws.
        using var response = await host.Client.GetAsync(path);
        return response.StatusCode;
    }

    private static Task<HttpResponseMessage> PostRule(TestServer host, string json) =>
        host.Client.PostAsync("_faults", new StringContent(json, Encoding.UTF8, "application/json"));
}
