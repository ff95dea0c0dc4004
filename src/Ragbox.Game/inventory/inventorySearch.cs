using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Platform;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Inventory;

/// <summary>
/// The inventory's search box: clicked, it takes the keyboard; what is typed filters every page's items by name
/// into cells over the open page. With the box empty and in use, the cells are the items pulled out last.
/// The cells are ordinary inventory cells of the same templates, so they spawn just as those on the pages do.
/// </summary>
public sealed class inventorySearch : Behaviour, IFrame, IRunsWhilePaused
{
    public const int MaxLength = 16, RecentCount = 5;
    public const string Placeholder = "Search";

    public IReadOnlyList<InventoryItem> items = Array.Empty<InventoryItem>();
    public GameObject?[] pages = Array.Empty<GameObject?>();
    public Text? label;
    public Image? boxImage;
    /// <summary>The area of cells: the panel's top-left part that every page's face covers.</summary>
    public float left, right, top, bottom;
    public float[] pageBottoms = Array.Empty<float>();
    public UIElement? tooltipBeside;
    public AudioClip? swish;
    /// <summary>Puts an item's icon on its cell; without it the bare icon shows.</summary>
    public Func<Sprite, Sprite>? cellFace;
    /// <summary>What the results' cells hang under, shown over the open page.</summary>
    public GameObject? results;
    /// <summary>What the area says when it has no cell to show.</summary>
    public Text? empty;

    private readonly List<Template> recent = new();
    private string shownKey = "\0";
    private int lastPage = -1;
    // A touch that began on a found or recent cell keeps them on show until it ends, though the box lets go.
    private bool holdingResult;

    public string Query { get; private set; } = "";
    public bool Focused => Input.TextOwner == this;
    /// <summary>The items pulled out of the panel, latest first.</summary>
    public IReadOnlyList<Template> Recent => recent;

    public static inventorySearch? Of(Engine engine) =>
        engine.Scene.Objects.Select(o => o.GetComponent<inventorySearch>()).FirstOrDefault(s => s != null);

    /// <summary>The items whose names hold the text, in page order; none for blank text.</summary>
    public static List<InventoryItem> Matching(IEnumerable<InventoryItem> items, string text)
    {
        var t = text.Trim();
        if (t.Length == 0) return new();
        return items.Where(i => i.Name.Contains(t, StringComparison.OrdinalIgnoreCase)).ToList();
    }

    /// <summary>A cell's item was pulled out: it heads the row of recent items.</summary>
    public void Used(Template template)
    {
        recent.Remove(template);
        recent.Insert(0, template);
        if (recent.Count > RecentCount) recent.RemoveAt(recent.Count - 1);
    }

    public void Frame()
    {
        int shown = Array.FindIndex(pages, p => p.Alive() && p!.ActiveSelf);
        if (shown < 0 && Focused) Leave(clear: false);
        // A page button pressed mid-search asks for that page.
        if (shown >= 0 && lastPage >= 0 && shown != lastPage) Leave(clear: true);
        if (shown >= 0) lastPage = shown;
        if (Input.TouchBegan)
        {
            // Read from the touch itself: a press that arrives with the pointer has had no hover yet.
            bool onBox = GameObject.GetComponent<UIElement>()?.Contains(Input.GetTouch(0).Position) == true;
            if (onBox && shown >= 0) Input.TextOwner = this;
            else
            {
                var at = Input.GetTouch(0).Position;
                holdingResult = results is { ActiveSelf: true } && results.GetComponentsInChildren<UIElement>().Any(e => e.Contains(at));
                if (Focused) Leave(clear: false);
            }
        }
        else if (Input.TouchCount == 0) holdingResult = false;
        if (Focused) Type();

        bool searching = shown >= 0 && (Query.Length > 0 || Focused || holdingResult);
        foreach (var p in pages)
        {
            if (!p.Alive()) continue;
            for (int i = 0; i < p!.ChildCount; i++) p.GetChild(i).SetActive(!searching);
        }
        results?.SetActive(searching);
        if (searching) Refresh(shown + 1);
        else shownKey = "\0";
        if (empty != null)
        {
            bool none = searching && results != null && results.ChildCount == 0;
            empty.Enabled = none;
            if (none) empty.Value = Query.Trim().Length > 0 ? "No item is called that" : "The items you pull out show here";
        }

        if (label != null)
        {
            bool blank = Query.Length == 0 && !Focused;
            label.Value = blank ? Placeholder : Query + (Focused ? "|" : "");
            label.Color = blank ? new Color(0.7f, 0.72f, 0.78f, 1f) : UiArt.Text;
        }
        if (boxImage != null) boxImage.Color = Focused ? new Color(1.15f, 1.15f, 1.2f, 1f) : Color.white;
    }

    private void Type()
    {
        if (Input.TextKeyPressed(Key.Escape))
        {
            Leave(clear: true);
            return;
        }
        if (Input.TextKeyPressed(Key.Enter))
        {
            Leave(clear: false);
            return;
        }
        var q = Query;
        if (Input.TextKeyPressed(Key.Backspace) && q.Length > 0)
            q = q[..(char.IsLowSurrogate(q[^1]) && q.Length > 1 ? q.Length - 2 : q.Length - 1)];
        foreach (var c in Input.Typed)
            if (q.Length < MaxLength && !char.IsControl(c)) q += c;
        Query = q;
    }

    private void Leave(bool clear)
    {
        Input.ReleaseText(this);
        if (clear) Query = "";
    }

    // Rebuilt only when what they show changes: the text, the open page (its face sets where a cell is pulled out)
    // or the recent row.
    private void Refresh(int page)
    {
        var key = page + "\n" + Query + "\n" + string.Join(",", recent.Select(t => t.Name));
        if (key == shownKey || results == null) return;
        shownKey = key;
        // Unhooked at once, so the count of cells on show is right in this frame.
        for (int i = results.ChildCount - 1; i >= 0; i--)
        {
            var old = results.GetChild(i);
            old.Transform.SetParent(null);
            Destroy(old);
        }

        var show = Query.Trim().Length > 0
            ? Matching(items, Query)
            : recent.Select(t => items.FirstOrDefault(i => i.Template == t)).OfType<InventoryItem>().ToList();
        var spots = InventoryPanel.Grid(show.Count, left, right, top, bottom);
        for (int i = 0; i < show.Count; i++)
        {
            var cell = InventoryPanel.Cell(results, show[i].Template, page, cellFace?.Invoke(show[i].Icon) ?? show[i].Icon, spots.centres[i], spots.size, swish);
            cell.rec!.TooltipBeside = tooltipBeside;
        }
    }
}
