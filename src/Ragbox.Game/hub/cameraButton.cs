/*
 * Handles clicks on the tool bar, mostly by changing state on the display hub that other code acts
 * on. Zoom and move set flags and a target that display.CameraWork reads each frame, and the rope
 * button sets the mode that RopeTool.Pick follows. The inventory methods share hub.invPage and
 * hub.inventoryIsEnabled, and move the panel's background and bin to match the page shown. Without
 * a hub the clicks change nothing in the scene.
 */
using System.Numerics;
using Ragbox.Platform.Core;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Hub;

/// <summary>
/// The tool bar buttons. Each button carries this behaviour and is bound to one operation;
/// the scene fills in only the fields that operation uses.
/// </summary>
public sealed class cameraButton : Behaviour, IPointerEnter, IPointerLeave, IRunsWhilePaused
{
    public Image? imageMove;
    public Sprite[] moveSprites = Array.Empty<Sprite>();
    public GameObject? inventoryBG;
    public GameObject? bin;
    public GameObject? lineInventory;
    public Camera? camera;
    public GameObject? invL1;
    public GameObject? invL2;
    public GameObject? invL3;
    public Image? img;
    public Color cGreen = new(0.35f, 0.9f, 0.4f, 1f);
    public Color cRed = new(0.95f, 0.35f, 0.3f, 1f);
    public Sprite[] ropeSprites = Array.Empty<Sprite>();
    /// <summary>
    /// The hub reads this on its two zoom buttons, so a touch that begins on one of them does not
    /// start a camera pan.
    /// </summary>
    public bool over;

    private display? Hub => display.Of(Engine);

    public void PointerEnter() => over = true;
    public void PointerLeave() => over = false;

    public void onZoomInClick()
    {
        camera = MainCamera;
        var hub = Hub;
        if (hub == null || camera == null) return;
        hub.zoomIn = true;
        // Only the target is set here; the hub shrinks the size by 0.075 a frame until it reaches
        // the target or 3. From 5 the target is 3.7, reached after 18 frames at about 3.65; from 4
        // the target is 2.7, but the limit stops it near 2.95.
        hub.orthSize = camera.OrthographicSize - 1.3f;
    }

    public void onZoomOutClick()
    {
        camera = MainCamera;
        var hub = Hub;
        if (hub == null || camera == null) return;
        hub.zoomOut = true;
        // The opposite of zooming in, with 10 as the limit: from 9.5 the target is 10.8, yet
        // growth stops after 7 frames at about 10.025.
        hub.orthSize = camera.OrthographicSize + 1.3f;
    }

    public void onMoveClick()
    {
        camera = MainCamera;
        var hub = Hub;
        if (hub == null) return;
        if (hub.move)
        {
            // Sprite 0 is the look with panning off, sprite 1 with it on; a missing sprite does
            // not block the switch.
            if (imageMove != null && moveSprites.Length > 0) imageMove.Sprite = moveSprites[0];
            hub.move = false;
        }
        else
        {
            if (imageMove != null && moveSprites.Length > 1) imageMove.Sprite = moveSprites[1];
            hub.move = true;
        }
    }

    public void onDeleteAllClick()
    {
        var hub = Hub;
        if (hub == null) return;
        // Must come before the loop, so listeners can still inspect the objects about to go.
        hub.Act(new AboutToDeleteAll());
        foreach (var o in hub.globalList)
            if (o.Alive()) Destroy(o);
        hub.globalList.Clear();
        // The action bar's buttons may belong to objects just destroyed, so they are hidden as
        // well.
        hub.otherButtonsOff();
    }

    // Anchored heights of the panel's background and of the bin: pages 1 to 3, then closed.
    private static readonly float[] BackgroundY = { 16f, -68f, -49f };
    /// <summary>
    /// Indexed by page - 1, like the background heights: page 2 puts the bin at -731.
    /// </summary>
    private static readonly float[] BinY = { -313f, -731f, -637f };
    private const float ClosedBackgroundY = 52f, ClosedBinY = -136f;

    public void onEnableInventoryClick()
    {
        var hub = Hub;
        if (hub == null) return;
        var bg = inventoryBG.OrNull()?.GetComponent<UIElement>();
        var binUi = bin.OrNull()?.GetComponent<UIElement>();
        float x = bg?.AnchoredPosition.X ?? 0f;
        // Closing leaves hub.invPage alone, so the next opening returns to the same page.
        if (hub.inventoryIsEnabled)
        {
            Show(invL1, false);
            Show(invL2, false);
            Show(invL3, false);
            if (bg != null) bg.AnchoredPosition = new Vector2(x, ClosedBackgroundY);
            if (binUi != null) binUi.AnchoredPosition = new Vector2(x, ClosedBinY);
            Show(lineInventory, false);
            hub.inventoryIsEnabled = false;
        }
        else
        {
            int page = hub.invPage;
            // Keeps the height lookups in range; with any other page number the panel counts as
            // open but no page is shown.
            if (page is >= 1 and <= 3)
            {
                Show(Page(page), true);
                if (bg != null) bg.AnchoredPosition = new Vector2(x, BackgroundY[page - 1]);
                if (binUi != null) binUi.AnchoredPosition = new Vector2(x, BinY[page - 1]);
                Show(lineInventory, true);
            }
            hub.inventoryIsEnabled = true;
        }
        var s = Transform.LocalScale;
        // Flips the button upside down on each click, so a second click restores it; the sign
        // stays in step with the panel only if both change here.
        Transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
    }

    public void onInventory1Click() => TurnTo(1);
    public void onInventory2Click() => TurnTo(2);
    public void onInventory3Click() => TurnTo(3);

    private void TurnTo(int page)
    {
        var hub = Hub;
        // Page buttons do nothing while the panel is closed, so they cannot show a page or change
        // the remembered one.
        if (hub == null || !hub.inventoryIsEnabled) return;
        hub.invPage = page;
        Show(invL1, page == 1);
        Show(invL2, page == 2);
        Show(invL3, page == 3);
        if (inventoryBG.OrNull()?.GetComponent<UIElement>() is { } bg)
            bg.AnchoredPosition = new Vector2(bg.AnchoredPosition.X, BackgroundY[page - 1]);
        if (bin.OrNull()?.GetComponent<UIElement>() is { } binUi)
            binUi.AnchoredPosition = new Vector2(binUi.AnchoredPosition.X, BinY[page - 1]);
        Show(lineInventory, true);
    }

    /// <summary>
    /// Anything but 1 or 2 yields the third page, so the caller checks the range first.
    /// </summary>
    private GameObject? Page(int page) => page switch { 1 => invL1, 2 => invL2, _ => invL3 };

    private static void Show(GameObject? o, bool on) => o.OrNull()?.SetActive(on);

    public void onRopeClick()
    {
        var hub = Hub;
        if (hub == null) return;
        // Cycles 0 (off), 1 (tie), 2 (cut) and back to 0. Off and tie share sprite 0 and differ
        // only in tint.
        switch (hub.ropeMode)
        {
            case 0: RopeLook(cGreen, 0); hub.ropeMode = 1; break;
            case 1: RopeLook(cRed, 1); hub.ropeMode = 2; break;
            case 2: RopeLook(Color.white, 0); hub.ropeMode = 0; break;
        }
    }

    private void RopeLook(Color tint, int sprite)
    {
        if (img == null) return;
        img.Color = tint;
        // The tint still changes when the sprite is missing.
        if (sprite < ropeSprites.Length) img.Sprite = ropeSprites[sprite];
    }
}
