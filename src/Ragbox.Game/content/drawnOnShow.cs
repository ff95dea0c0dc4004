using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Content;

/// <summary>
/// Pictures of things the first frame does not show (a closed page's cells, a hidden panel): each is set when its
/// object is first shown, drawn there and then if the background has not drawn it yet, so nothing ever shows blank.
/// </summary>
public sealed class drawnOnShow : Behaviour, IEnable
{
    private readonly List<(Image image, Func<Sprite> face)> faces = new();

    /// <summary>Gives an object's image its picture when the object is first shown, or at once if it shows now.</summary>
    public static void Face(GameObject o, Func<Sprite> face)
    {
        var image = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        if (o.ActiveInHierarchy)
        {
            image.Sprite = face();
            return;
        }
        var d = o.GetComponent<drawnOnShow>() ?? o.AddComponent<drawnOnShow>();
        d.faces.Add((image, face));
    }

    public void OnEnable()
    {
        foreach (var (image, face) in faces) image.Sprite = face();
        faces.Clear();
    }
}
