/*
 * Gives scenarios the steps for working the generation panel. A scenario first swaps the panel's
 * key store, service and downloader through UseChain, then queues prompts, polls the sessions and
 * reads or presses their rows in the history. Rows are found by session, so a scenario holds on to
 * the session and looks its row up again when it needs it.
 */
using System.Collections;
using Velk.App.Generation;
using Velk.App.Generation.Tripo;
using Velk.App.UI;
using Velk.Platform.UI;

namespace Velk.App.EditorTools;

/// <summary>A scenario that drives the generation panel against <see cref="MockService"/>.</summary>
public abstract class GenerationScenario(string title, string tag) : SmokeScenario(title, ReportStyle.Tagged(tag))
{
    protected static GenerationPanelController Generation => Require<GenerationPanelController>();
    protected static string MainButton => TextOf("gen-submit");

    protected static void UseChain(string? key, IHttpTransport service) =>
        Generation.UseTestChain(new FixedKeyStore(key), service, new LocalFileDownloader());

    protected static GenerationSession Enqueue(string prompt) => Generation.Queue.Enqueue(
        GenPanelLogic.BuildRequest(GenEngineTier.SmartMesh, prompt, GenFaceTier.Medium, texture: false, flagship: false));

    /// <summary>
    /// Gives null instead of throwing for a session without a row, which is how a scenario can see
    /// that a deletion worked.
    /// </summary>
    protected static Element? RowOf(GenerationSession session) => Generation.RowsForTest().GetValueOrDefault(session);

    protected static string StatusOf(GenerationSession session) => TextIn(RowOf(session), "gen-hrow-status");

    /// <summary>Queries the task without the pauses that the panel keeps between its own queries.</summary>
    protected static IEnumerator PollUntil(GenerationSession session, GenerationState state, int maxPolls)
    {
        // Makes no query if the state is already reached, and stops without a report after
        // maxPolls, so callers check the state afterwards.
        for (int poll = 0; poll < maxPolls && session.State != state; poll++)
            yield return session.PollAsync(CancellationToken.None);
    }

    /// <summary>The history scrolls within the page, which scrolls too.</summary>
    protected static IEnumerator RevealInHistory(Element? element)
    {
        yield return ScrollToReveal(Root.Find<ScrollView>("generation-scroll"), element);
        yield return ScrollToReveal(Root.Find<ScrollView>("gen-history"), element);
    }

    protected static IEnumerator PressInHistory(Element? element, int frames)
    {
        yield return RevealInHistory(element);
        yield return Press(element, frames);
    }
}
