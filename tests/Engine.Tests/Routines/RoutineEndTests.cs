using System.Collections;
using System.Net;
using System.Net.Sockets;
using Mirelune.Engine.Net;

namespace Mirelune.Engine.Tests.Routines;

/// <summary>
/// A routine that ends before its last step (stopped, or its owner destroyed) runs its finally
/// blocks and using scopes then, so what it held is let go: here a request to a host that never
/// answers, which would otherwise stay open until the idle time-out.
/// </summary>
public sealed class RoutineEndTests : IDisposable
{
    private readonly TcpListener silent = new(IPAddress.Loopback, 0);

    public RoutineEndTests() => silent.Start();

    public void Dispose() => silent.Dispose();

    private sealed class Holder : Component
    {
        public HttpRequest? Held;
        public bool Released;

        public IEnumerator HoldRequest(string url)
        {
            Held = Runtime.Http.Get(url);
            try
            {
                yield return Held;
            }
            finally
            {
                Held.Abort();
                Released = true;
            }
        }
    }

    public static TheoryData<string> Endings => ["stopped", "node destroyed", "scene replaced"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_that_ends_early_lets_go_of_the_request_it_held(string ending)
    {
        using var host = TestScene.Host();
        var holder = host.Runtime.CreateNode("Holder").AddComponent<Holder>();
        host.Step();
        var routine = holder.StartRoutine(holder.HoldRequest($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"));
        host.Step(3);
        Assert.False(holder.Held!.IsDone);

        switch (ending)
        {
            case "stopped":
                holder.StopRoutine(routine);
                break;
            case "node destroyed":
                holder.Node.Destroy();
                break;
            case "scene replaced":
                host.Runtime.ReplaceScene(_ => { });
                break;
        }

        Assert.True(host.RunUntil(() => holder.Held.IsDone, maxAppSeconds: 5, maxWallSeconds: 20), "the held request was never let go");
        Assert.True(holder.Released);
        Assert.True(routine.IsDone);
        Assert.Equal(HttpRequestResult.ConnectionError, holder.Held.Result);
        Assert.Equal(0, host.Runtime.Http.InFlight);
    }
}
