using System.Numerics;
using Ragbox.Game.Hub;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Physics;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.SceneGraph;

namespace Ragbox.Game.Sandbox;

/// <summary>
/// The things the player has picked out, by root: Shift and a left drag on empty space boxes them, Shift and a click
/// adds or takes away one, Ctrl+A picks everything placed, Esc lets them go. Each picked thing is outlined. Dragging
/// any of them carries the rest along, each keeping its place from the pointer; the Delete key deletes them (and
/// everything, as the tool bar's button does, only when none is picked). Ctrl+C copies them (or the thing under the
/// pointer), Ctrl+V puts a copy at the pointer, Ctrl+D copies them a little aside. A plain left drag is still only a drag.
/// </summary>
public sealed class selection : Behaviour, IFrame, IRunsWhilePaused
{
    /// <summary>How far the pointer may move, in pixels, for a press and release to be a click.</summary>
    public const float ClickSlop = 6f;
    public const float OutlinePad = 0.1f;

    public List<GameObject> picked = new();
    /// <summary>The delete-all button, which the Delete key clicks when nothing is picked.</summary>
    public GameObject? deleteAll;

    private Copies? clipboard;
    private bool boxing;
    private Vector2 boxFrom;
    private Vector2 pressAt;
    private GameObject? pressOn;
    private GameObject? carried;
    private readonly List<(Rigidbody body, Vector2 offset)> carry = new();
    private readonly List<LineRenderer> lines = new();
    private int linesUsed;

    public static selection? Of(Engine engine) => engine.Scene.MainCamera?.GetComponent<selection>() is { IsAlive: true } s ? s : null;

    public void Frame()
    {
        var hub = display.Of(Engine);
        var cam = MainCamera;
        if (hub == null || cam == null) return;
        picked.RemoveAll(r => !r.Alive() || !r.ActiveSelf);
        Keys(hub);
        Pointer(hub, cam);
        Carry(hub, cam);
        Outline(cam);
    }

    public void Set(IEnumerable<GameObject> roots)
    {
        picked.Clear();
        foreach (var r in roots) if (!picked.Contains(r)) picked.Add(r);
    }

    public void Toggle(GameObject root)
    {
        if (!picked.Remove(root)) picked.Add(root);
    }

    private void Keys(display hub)
    {
        if (Input.Ctrl && Input.KeyPressed(Key.A)) Set(SandboxScene.Spawned(hub));
        if (Input.KeyPressed(Key.Escape)) picked.Clear();
        if (Input.Ctrl && Input.KeyPressed(Key.C) && sandbox.Of(Engine) is { } sb && Handled(hub) is { Count: > 0 } what)
        {
            clipboard = Copies.Take(hub, sb.Registry, what);
            sb.Say(clipboard.Objects.Count == 1 ? "Copied: Ctrl+V puts it at the pointer" : $"{clipboard.Objects.Count} things copied: Ctrl+V puts them at the pointer");
        }
        if (Input.Ctrl && Input.KeyPressed(Key.V) && clipboard != null && MainCamera is { } cam)
        {
            var at = cam.ScreenToWorld(Input.PointerPosition);
            Picked(Handling.Paste(hub, clipboard, at - clipboard.Centre, "pasted"));
        }
        if (Input.Ctrl && Input.KeyPressed(Key.D) && Handled(hub) is { Count: > 0 } twins)
            Picked(Handling.Duplicate(hub, twins));
        if (Input.KeyPressed(Key.Delete) && !Input.Ctrl)
        {
            if (picked.Count > 0)
            {
                Handling.Delete(hub, picked.ToList());
                picked.Clear();
            }
            else deleteAll.OrNull()?.GetComponent<Ragbox.Platform.UI.Button>()?.Click();
        }
    }

    /// <summary>What a shortcut acts on: everything picked, or else the placed thing under the pointer.</summary>
    private List<GameObject> Handled(display hub)
    {
        if (picked.Count > 0) return picked.ToList();
        var under = Engine.Pointer.HoveredUI == null ? Handling.SpawnedRoot(hub, Engine.Pointer.Hovered) : null;
        return under == null ? new List<GameObject>() : new List<GameObject> { under };
    }

    // Copies of several things come picked, to be moved or copied on together.
    private void Picked(List<GameObject> made)
    {
        if (made.Count > 1 || picked.Count > 0) Set(made);
    }

    private void Pointer(display hub, Camera cam)
    {
        if (Input.TouchCount == 0) { boxing = false; return; }
        var touch = Input.GetTouch(0);
        var world = cam.ScreenToWorld(touch.Position);
        if (touch.Phase == TouchPhase.Began)
        {
            pressAt = touch.Position;
            pressOn = Engine.Pointer.HoveredUI == null ? Handling.SpawnedRoot(hub, Engine.Pointer.Hovered) : null;
            boxing = Input.Shift && pressOn == null && Engine.Pointer.HoveredUI == null;
            boxFrom = world;
        }
        if (touch.Phase != TouchPhase.Ended) return;
        bool click = Vector2.Distance(touch.Position, pressAt) <= ClickSlop;
        if (boxing && !click) Set(Inside(hub, boxFrom, world));
        else if (Input.Shift && click && pressOn.Alive()) Toggle(pressOn!);
        boxing = false;
    }

    /// <summary>The placed things with a body inside the box between two world corners.</summary>
    private static List<GameObject> Inside(display hub, Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return SandboxScene.Spawned(hub).Where(r => r.GetComponentsInChildren<Rigidbody>().Any(rb =>
        {
            var p = rb.Position;
            return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        })).ToList();
    }

    // The drag of one picked thing carries every other picked thing by the same pointer.
    private void Carry(display hub, Camera cam)
    {
        var held = hub.pressedInst.Alive() ? Handling.SpawnedRoot(hub, hub.pressedInst) : null;
        if (held == null || !picked.Contains(held) || Input.TouchCount == 0)
        {
            carried = null;
            carry.Clear();
            return;
        }
        var pointer = cam.ScreenToWorld(Input.GetTouch(0).Position);
        if (carried != held)
        {
            carried = held;
            carry.Clear();
            foreach (var r in picked)
                if (r != held && !Freezing.IsFrozen(r))
                    foreach (var rb in r.GetComponentsInChildren<Rigidbody>()) carry.Add((rb, rb.Position - pointer));
        }
        foreach (var (rb, offset) in carry)
            if (rb.IsAlive) rb.MovePosition(pointer + offset);
    }

    private void Outline(Camera cam)
    {
        linesUsed = 0;
        foreach (var r in picked)
        {
            if (Handling.Bounds(r) is not var (min, max)) continue;
            Box(min - new Vector2(OutlinePad), max + new Vector2(OutlinePad), new Color(0.55f, 0.8f, 1f, 0.9f));
        }
        if (boxing && Input.TouchCount > 0)
            Box(boxFrom, cam.ScreenToWorld(Input.GetTouch(0).Position), new Color(1f, 1f, 1f, 0.8f));
        for (int i = linesUsed; i < lines.Count; i++) lines[i].Enabled = false;
    }

    private void Box(Vector2 a, Vector2 b, Color c)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        Line(min, new Vector2(max.X, min.Y), c);
        Line(new Vector2(max.X, min.Y), max, c);
        Line(max, new Vector2(min.X, max.Y), c);
        Line(new Vector2(min.X, max.Y), min, c);
    }

    private void Line(Vector2 from, Vector2 to, Color c)
    {
        if (linesUsed == lines.Count)
        {
            var o = Engine.Scene.Create("selectionLine", default);
            var l = o.AddComponent<LineRenderer>();
            l.SortingLayer = "ui";
            l.SortingOrder = 40;
            l.StartWidth = l.EndWidth = 0.04f;
            lines.Add(l);
        }
        var line = lines[linesUsed++];
        line.Enabled = true;
        line.StartColor = line.EndColor = c;
        line.SetPosition(0, new Vector3(from, 0f));
        line.SetPosition(1, new Vector3(to, 0f));
    }
}
