using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>
/// One panel on screen at a time. The prompts of the start (the offer of the last session, the rate prompt) show one
/// after the other, each once the one before is closed; a panel the player opens (settings, saves) puts a prompt on
/// show back in line until it is closed, and closes the other such panel. While a save comes in, its bar shows alone.
/// </summary>
public sealed class panelOrder : Behaviour, IFrame, IRunsWhilePaused
{
    /// <summary>The start's prompts, in the order they are offered.</summary>
    public GameObject?[] prompts = Array.Empty<GameObject?>();
    /// <summary>The panels the player opens.</summary>
    public GameObject?[] panels = Array.Empty<GameObject?>();
    /// <summary>The bar of a save coming in: while it shows, the panels close and the prompts wait.</summary>
    public GameObject? busy;

    private readonly List<GameObject> waiting = new();
    private GameObject? openPanel;

    public void Frame()
    {
        bool loading = Shown(busy);
        if (loading)
            foreach (var p in panels.Where(Shown)) p!.SetActive(false);
        // A panel just opened takes over from the one open before.
        var open = panels.Where(Shown).ToList();
        if (open.Count > 1 && openPanel != null && open.Contains(openPanel))
        {
            openPanel.SetActive(false);
            open.Remove(openPanel);
        }
        openPanel = open.FirstOrDefault();
        for (int i = 1; i < open.Count; i++) open[i]!.SetActive(false);

        // Prompts that want to show wait their turn, in their order.
        var shown = prompts.Where(Shown).ToList();
        int keep = openPanel != null || loading ? 0 : 1;
        foreach (var p in shown.Skip(keep))
        {
            p!.SetActive(false);
            if (!waiting.Contains(p)) waiting.Add(p);
        }
        waiting.Sort((a, b) => Array.IndexOf(prompts, a).CompareTo(Array.IndexOf(prompts, b)));
        if (openPanel == null && !loading && shown.Count == 0)
        {
            waiting.RemoveAll(p => !p.Alive());
            if (waiting.Count > 0)
            {
                waiting[0].SetActive(true);
                waiting.RemoveAt(0);
            }
        }
    }

    /// <summary>A prompt in line, not on show yet.</summary>
    public bool Waiting(GameObject prompt) => waiting.Contains(prompt);

    private static bool Shown(GameObject? o) => o.Alive() && o!.ActiveSelf;
}
