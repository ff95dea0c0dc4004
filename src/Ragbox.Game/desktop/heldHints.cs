using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Desktop;

/// <summary>
/// A line of help the first time the player holds a kind of item that only works while held, once per player (kept
/// with the stored settings), then never again.
/// </summary>
public sealed class heldHints : Behaviour, IFrame
{
    private GameObject? lastHeld;

    /// <summary>By the held item's tag: the stored key that says it was shown, and the line.</summary>
    public static readonly Dictionary<string, (string key, string line)> Lines = new(StringComparer.Ordinal)
    {
        ["gun"] = ("hintGun", "Keep holding it: a gun fires every half second while held"),
        ["noz"] = ("hintBlade", "Hold it against a figure: it strikes what it touches while held"),
        ["spric"] = ("hintSyringe", "Hold it against a figure to inject it"),
    };

    public void Frame()
    {
        var held = display.Of(Engine)?.pressedInst.OrNull();
        if (held == lastHeld) return;
        lastHeld = held;
        if (held == null || !Lines.TryGetValue(held.Tag, out var hint) || Engine.Settings.GetInt(hint.key) != 0) return;
        Engine.Settings.SetInt(hint.key, 1);
        sandbox.Of(Engine)?.Say(hint.line);
    }
}
