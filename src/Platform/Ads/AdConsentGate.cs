using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Scene;

namespace Mirelune.Platform.Ads;

/// <summary>
/// Holds an ad network's work (starting, loading, showing) until the user has given consent, as
/// ad SDKs must: nothing about the user is sent and nothing is drawn over the consent question
/// before it is answered. Work asked for meanwhile is kept in order and carried out, in that
/// order, in the first frame that finds consent given. Once given, consent holds for the run.
/// </summary>
internal sealed class AdConsentGate : Component
{
    private readonly Queue<Action> held = new();
    private Func<bool> consentGiven = () => true;
    private string network = "";
    private bool open;

    public static AdConsentGate Create(EngineRuntime runtime, string network, Func<bool>? consentGiven)
    {
        var node = runtime.CreateNode(network + " consent gate");
        runtime.KeepAcrossScenes(node);
        var gate = node.AddComponent<AdConsentGate>();
        gate.network = network;
        gate.consentGiven = consentGiven ?? (() => true);
        return gate;
    }

    /// <summary>Runs the work now when consent is given, otherwise once it is.</summary>
    public void Run(Action work)
    {
        if (IsOpen())
        {
            work();
            return;
        }
        if (held.Count == 0)
        {
            Log.Info($"The {network} waits for the user's consent before it starts, loads or shows anything.");
        }
        held.Enqueue(work);
    }

    protected override void OnFrame()
    {
        if (held.Count == 0 || !IsOpen())
        {
            return;
        }
        Log.Info($"Consent given: the {network} carries out the {held.Count} request(s) it held.");
        while (held.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                // One failing request must not keep the ones behind it from running.
                Log.Error($"A held request of the {network} failed: {ex}");
            }
        }
    }

    private bool IsOpen() => open || (open = consentGiven());
}
