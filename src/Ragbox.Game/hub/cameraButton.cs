using System.Numerics;
using Ragbox.Platform;

namespace Ragbox.Game;

/// <summary>
/// The tool bar buttons. Each button carries this behaviour and is bound to one operation;
/// the scene fills in only the fields that operation uses.
/// </summary>
public sealed class cameraButton : Behaviour, IPointerEnter, IPointerLeave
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
        hub.orthSize = camera.OrthographicSize - 1.3f;
    }

    public void onZoomOutClick()
    {
        camera = MainCamera;
        var hub = Hub;
        if (hub == null || camera == null) return;
        hub.zoomOut = true;
        hub.orthSize = camera.OrthographicSize + 1.3f;
    }

    public void onMoveClick()
    {
        camera = MainCamera;
        var hub = Hub;
        if (hub == null) return;
        if (hub.move)
        {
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
        foreach (var o in hub.globalList)
            if (o.Alive()) Destroy(o);
        hub.globalList.Clear();
        hub.otherButtonsOff();
    }
}
