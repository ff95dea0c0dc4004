using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Inventory;
using Ragbox.Platform;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Promotion;

/// <summary>
/// The adverts beside the hub, the cross-promotion pictures on the right edge under the tool bar, and the rate prompt.
/// Nothing here is an inventory item.
/// </summary>
public sealed class PromotionContent
{
    public List<InventoryItem> Items { get; } = new();

    // Right edge, under the tool bar (which ends at about y 438) and clear of the inventory and the action bar.
    public const float PromoX = 830f, MainY = 300f, ReserveY = 20f, PictureSize = 160f;

    /// <summary>The plates, frames and buttons, drawn once a game: on the pool while the game starts.</summary>
    internal sealed class Pictures
    {
        // None shows in the first frame (the panels wait for a picture, the prompt for the second run): each is drawn
        // after it, or when first shown.
        public readonly Later<Sprite> MainPlate = Drawn(() => Plate("promo-plate", PictureSize + 28, PictureSize + 28));
        public readonly Later<Sprite> MainFrame = Drawn(() => Frame("promo-frame", PictureSize + 14)), MainPlaceholder = Drawn(() => Frame("promo-placeholder", PictureSize));
        public readonly Later<Sprite> ReservePlate = Drawn(() => Plate("reserve-plate", PictureSize + 28, PictureSize + 72));
        public readonly Later<Sprite> ReservePlaceholder = Drawn(() => Frame("reserve-placeholder", PictureSize));
        public readonly Later<Sprite> RatePanel = Drawn(() => Plate("rate-panel", 640, 300));
        public readonly Later<Sprite> RateOkay = Drawn(() => UiArt.Face("rateOkay", 220, 84, Palette.Green)), RateNo = Drawn(() => UiArt.Face("rateNo", 220, 84, Palette.RedDark));

        private static Later<Sprite> Drawn(Func<Sprite> draw) => new Later<Sprite>(draw).Start();
    }

    public static PromotionContent Build(Engine engine, GameContent content, display hub)
    {
        var c = new PromotionContent();
        var art = content.Art.Promotion;
        var canvas = engine.Canvas.Root;

        var ad = hub.GameObject.AddComponent<admob>();
        hub.Acted += act => { if (act is LetGo) AdvertArming.OnRelease(hub); };
        hub.AdvertShown += () =>
        {
            if (!ad.IsAlive) return;
            ad.showInit();
            ad.loadNewAd();
        };

        // The main promotion: nothing shows (and nothing takes the pointer) until its picture has arrived.
        var main = UiBuild.Element(canvas, "promoMain", PromoX, MainY, PictureSize + 28, PictureSize + 28);
        main.AddComponent<Image>().Enabled = false;
        var okvir = UiBuild.Element(main, "okvir", PromoX, MainY, PictureSize + 14, PictureSize + 14, raycast: false);
        var picture = UiBuild.Button(okvir, "promoPicture", PromoX, MainY, PictureSize, PictureSize, null!, "Another game: open its store page");
        okvir.SetActive(false);
        drawnOnShow.Face(okvir, () => art.MainFrame.Value);
        drawnOnShow.Face(picture, () => art.MainPlaceholder.Value);
        picture.GetComponent<Image>()!.PreserveAspect = true;
        var caption = UiBuild.Label(main, "promoText", PromoX, MainY - PictureSize / 2 - 34, PictureSize + 60, 40, "More games", 28, UiArt.Text);
        caption.GetComponent<Text>()!.Enabled = false;

        var promo = main.AddComponent<loadPicture>();
        promo.plate = () => art.MainPlate.Value;
        promo.imageToDisplay = picture.GetComponent<Image>();
        promo.okvir = okvir;
        promo.text = caption;
        UiBuild.Bind(picture, promo.onPictureUrlClick);

        // The reserve panel, shown as a whole; hidden until the stored choice or the reserve page shows it.
        var reserve = UiBuild.Element(canvas, "reservePanel", PromoX, ReserveY, PictureSize + 28, PictureSize + 72);
        UiBuild.Label(reserve, "reserveText", PromoX, ReserveY + PictureSize / 2 + 14, PictureSize + 20, 36, "Also try", 26, UiArt.Text);
        var reserveImage = UiBuild.Button(reserve, "reserveImage", PromoX, ReserveY - 14, PictureSize, PictureSize, null!, "Another game: open its store page");
        reserve.SetActive(false);
        drawnOnShow.Face(reserve, () => art.ReservePlate.Value);
        drawnOnShow.Face(reserveImage, () => art.ReservePlaceholder.Value);
        reserveImage.GetComponent<Image>()!.PreserveAspect = true;
        promo.imageToDisplayForReserve = reserveImage.GetComponent<Image>();
        UiBuild.Bind(reserveImage, promo.onPictureUrlClickReserve);

        hub.rateObject = BuildRatePrompt(engine, canvas, hub, art);
        return c;
    }

    /// <summary>
    /// The rate prompt shows once, at the start of the second run, and never again whatever the answer: the stored
    /// "rate" counts the runs started before this one, up to 2.
    /// </summary>
    private static GameObject BuildRatePrompt(Engine engine, GameObject canvas, display hub, Pictures art)
    {
        var panel = UiBuild.Element(canvas, "ratePanel", 0, 120, 640, 300);
        UiBuild.Label(panel, "rateText", 0, 190, 600, 110, "Enjoying Ragbox?\nRate it in the store!", 40, UiArt.Text);
        var okay = RateButton(panel, "rateOkay", -130, 60, "Okay", "Open the store page");
        var no = RateButton(panel, "rateNo", 130, 60, "No", "Close");
        UiBuild.Bind(okay, okay.AddComponent<buttonUI>().onClickOkay);
        // Said before the press too: the player learns it with the pointer on the button.
        if (!engine.Urls.CanOpen) okay.GetComponent<UIElement>()!.Tooltip = "No browser opener on this desktop";
        UiBuild.Bind(no, no.AddComponent<buttonUI>().onClickNo);

        int runsBefore = hub.rate;
        panel.SetActive(runsBefore == 1);
        drawnOnShow.Face(panel, () => art.RatePanel.Value);
        drawnOnShow.Face(okay, () => art.RateOkay.Value);
        drawnOnShow.Face(no, () => art.RateNo.Value);
        if (runsBefore is >= 0 and < 2) engine.Settings.SetInt("rate", runsBefore + 1);
        return panel;
    }

    private static GameObject RateButton(GameObject panel, string name, float x, float y, string label, string tooltip)
    {
        var b = UiBuild.Button(panel, name, x, y, 220, 84, null!, tooltip);
        var t = b.AddComponent<Text>();
        t.Value = label;
        t.FontSize = 38;
        t.Color = UiArt.Text;
        return b;
    }

    private static Sprite Plate(string name, float w, float h) => UiArt.Panel(name, w, h);

    // A gold-edged frame; each game gets its own, since a loaded picture may take a frame's place.
    private static Sprite Frame(string name, float size) => UiArt.Face(name, size, size, Palette.UiFace, edge: 5f, edgeColour: Palette.UiAccent);
}
