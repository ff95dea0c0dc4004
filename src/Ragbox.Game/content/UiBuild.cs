/*
 * Builds UI objects under a parent and wires their buttons. Element creates the object with its
 * position, size and optional image, and Button and Label add their component on top of it.
 * Handlers are attached with Bind, and ClickOnPress then wraps whatever handlers the canvas's
 * buttons hold at that moment, so it has to run after them.
 */
using System.Numerics;
using Ragbox.Platform.Audio;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Content;

/// <summary>Helpers for laying out the UI on the 1920 × 1080 canvas (positions from its centre, y up).</summary>
public static class UiBuild
{
    public static GameObject Element(GameObject parent, string name, float x, float y, float w, float h, Sprite? sprite = null, bool raycast = true)
    {
        var o = parent.Engine.Scene.Create(name, default, parent.Transform);
        var e = o.AddComponent<UIElement>();
        e.AnchoredPosition = new Vector2(x, y);
        e.Size = new Vector2(w, h);
        e.RaycastTarget = raycast;
        if (sprite != null)
        {
            var img = o.AddComponent<Image>();
            img.Sprite = sprite;
        }
        return o;
    }

    public static GameObject Button(GameObject parent, string name, float x, float y, float w, float h, Sprite sprite, string tooltip, Key shortcut = Key.None)
    {
        var o = Element(parent, name, x, y, w, h, sprite);
        o.GetComponent<UIElement>()!.Tooltip = tooltip;
        var b = o.AddComponent<Ragbox.Platform.UI.Button>();
        b.Shortcut = shortcut;
        return o;
    }

    /// <summary>
    /// Raycasting is off, so a label laid over a button is no target itself.
    /// </summary>
    public static GameObject Label(GameObject parent, string name, float x, float y, float w, float h, string text, float size, Color color)
    {
        var o = Element(parent, name, x, y, w, h, null, raycast: false);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        return o;
    }

    /// <summary>
    /// Assigns the handler instead of adding to it, so a later call replaces the earlier one,
    /// together with any click sound wrapped around it.
    /// </summary>
    public static void Bind(GameObject button, Action op) => button.GetComponent<Ragbox.Platform.UI.Button>()!.OnClick = op;

    /// <summary>Every button under the canvas clicks when pressed, on one voice of the interface's own.</summary>
    public static void ClickOnPress(GameObject canvas, AudioSource voice, AudioClip click)
    {
        voice.Clip = click;
        voice.PitchJitter = 0.7f;
        foreach (var b in canvas.GetComponentsInChildren<Ragbox.Platform.UI.Button>())
        {
            // Copied to a local because the new handler replaces OnClick; reading the property
            // inside it would make it call itself.
            var op = b.OnClick;
            b.OnClick = () =>
            {
                op?.Invoke();
                if (voice.IsAlive) voice.Play();
            };
        }
    }
}
