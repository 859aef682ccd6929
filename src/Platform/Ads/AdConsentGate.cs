using Mirelune.Engine;
using Mirelune.Engine.Diagnostics;

namespace Mirelune.Platform.Ads;

/// <summary>
/// Holds an ad network's work (starting, loading, showing) until the user has answered the
/// privacy question, as ad SDKs must: nothing about the user is sent and nothing is drawn over the
/// question before it is answered. Work asked for meanwhile is kept in order and carried out, in
/// that order, in the first frame that finds an answer. The answer is asked again every frame: a
/// withdrawal takes the network's ads down (<see cref="Withdrawn"/>) and holds everything again.
/// </summary>
internal sealed class AdConsentGate : Component
{
    private readonly Queue<Action> held = new();
    private Func<AdConsent> consent = () => AdConsent.Personalised;
    private string network = "";
    private AdConsent seen = AdConsent.Pending;

    /// <summary>Raised in the frame that finds consent withdrawn after the network had been let run.</summary>
    public event Action? Withdrawn;

    public static AdConsentGate Create(EngineRuntime runtime, string network, Func<AdConsent>? consent)
    {
        var node = runtime.CreateNode(network + " consent gate");
        runtime.KeepAcrossScenes(node);
        var gate = node.AddComponent<AdConsentGate>();
        gate.network = network;
        gate.consent = consent ?? (() => AdConsent.Personalised);
        return gate;
    }

    /// <summary>Whether a request sent now may be personalised; the networks mark every request with it.</summary>
    public bool Personalised => consent() == AdConsent.Personalised;

    /// <summary>How a request sent now is marked, for the network's log line.</summary>
    public string RequestKind => Personalised ? "personalised" : "non-personalised";

    /// <summary>Runs the work now when the answer lets it, otherwise once it does.</summary>
    public void Run(Action work)
    {
        var now = consent();
        if (Lets(now))
        {
            work();
            return;
        }
        if (held.Count == 0)
        {
            Log.Info(now == AdConsent.Withdrawn
                ? $"The {network} sends nothing: consent was withdrawn."
                : $"The {network} waits for the user's consent before it starts, loads or shows anything.");
        }
        held.Enqueue(work);
    }

    protected override void OnFrame()
    {
        var now = consent();
        if (now == AdConsent.Withdrawn && Lets(seen))
        {
            Log.Info($"Consent withdrawn: the {network} stops loading, takes its ads down and sends nothing further.");
            Withdrawn?.Invoke();
        }
        seen = now;
        if (held.Count == 0 || !Lets(now))
        {
            return;
        }
        Log.Info($"Consent answered: the {network} carries out the {held.Count} request(s) it held, {RequestKind}.");
        while (held.TryDequeue(out var work))
        {
            // One failing request must not keep the ones behind it from running.
            OutsideCode.Run(work, $"A held request of the {network} failed");
        }
    }

    private static bool Lets(AdConsent consent) => consent is AdConsent.Personalised or AdConsent.NonPersonalised;
}
