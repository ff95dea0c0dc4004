/*
 * Lets the player look back through recorded play, resume from a past moment, or watch a short
 * replay. Buttons, scripts and pointer samples leave requests in fields, and AfterFrame, run when
 * the engine's frame is done, carries them out and then clears them. It moves between closed, open
 * and replay through Begin, End, Show, PlayOnHere and StepReplay, which drive the PlayHistory.
 * While the bar is up, Hold pauses the game again after each frame and the drawing record stops
 * taking frames. Capture and Draw share the same rectangles, so what is clicked is what is seen.
 */
using System.Numerics;
using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform;
using Ragbox.Platform.Core;
using Ragbox.Platform.Input;
using Ragbox.Platform.Rendering;
using Ragbox.Platform.Rewind;
using Ragbox.Platform.SceneGraph;
using Ragbox.Platform.UI;

namespace Ragbox.Game.Rewind;

/// <summary>
/// The player's way into the last seconds: a bar to look back through them (the game paused at the chosen moment,
/// exactly as it was), playing on from any of them, and an instant replay of the last five. It works between frames,
/// and keeps its own state outside what the history takes back.
/// </summary>
public sealed class Timeline : IOverlay, IPointerCapture, ITimelineState
{
    public const float ReplaySeconds = 5f;
    public static readonly float[] Speeds = { 1f, 0.5f, 0.25f };

    private readonly Engine engine;
    private readonly PlayHistory history;
    private readonly display hub;
    private readonly UiArt.Faces art;
    /// <summary>
    /// cursor is the chosen frame and shown the frame the game has been put to, so Show can skip
    /// work when they already agree. -1 matches no frame and stands while the bar is closed.
    /// </summary>
    private int cursor, shown = -1;
    private bool openAsked, playOnAsked, closeAsked, replayAsked, clipAsked, dragging;
    private PlayHistory.Dropped? undoAsked;
    private int? scrubAsked;
    /// <summary>
    /// The shown moment's own pause flag. Hold overwrites the engine's flag with true, so it is
    /// kept here for StepReplay to put back.
    /// </summary>
    private bool statePaused;
    private int speedIndex;
    /// <summary>
    /// Part of a recorded frame still owed to the replay, carried from one engine frame to the next
    /// so that slow speeds add up.
    /// </summary>
    private float replayProgress;
    private bool hoverPlay, hoverClip;

    public enum Mode { Closed, Open, Replay }

    internal Timeline(Engine engine, PlayHistory history, display hub, UiArt.Faces art)
    {
        this.engine = engine;
        this.history = history;
        this.hub = hub;
        this.art = art;
        // Shared types are left as they are by the history; otherwise going back would also take
        // back the cursor and the mode that steer it.
        history.Copier.Share(typeof(Timeline));
        engine.Loop.FrameDone += AfterFrame;
        engine.Drawing.AddOverlay(this);
    }

    public IClipExporter Exporter { get; set; } = new NoClipExporter();

    public PlayHistory History => history;
    public Mode State { get; private set; }
    public int Order => 50;

    /// <summary>Game seconds the shown moment lies before the present.</summary>
    public double SecondsBack => State == Mode.Closed ? 0 : history.PresentTime - history.TimeOf(cursor);
    public float ReplaySpeed => Speeds[speedIndex];
    public int Cursor => cursor;

    string ITimelineState.Mode => State switch { Mode.Open => "open", Mode.Replay => "replay", _ => "closed" };
    double ITimelineState.SecondsBack => SecondsBack;
    float ITimelineState.Speed => ReplaySpeed;

    // Asked from anywhere (a button, a script); done when the frame is over.
    public void Toggle() { if (State == Mode.Closed) openAsked = true; else closeAsked = true; }
    public void Open() => openAsked = true;
    public void Close() => closeAsked = true;
    /// <summary>
    /// The time is turned into a frame at once, counted from the present; 0 asks for the present
    /// itself. A later call in the same frame replaces the earlier one.
    /// </summary>
    public void ScrubTo(double secondsBack) => scrubAsked = history.FrameAt(history.PresentTime - secondsBack);
    public void PlayOn() => playOnAsked = true;
    public void Replay() => replayAsked = true;
    internal void UndoPlayOn(PlayHistory.Dropped d) => undoAsked = d;

    /// <summary>
    /// The history is kept (the default); off, nothing is recorded and the bar does not open. Changed between frames,
    /// so a bar that was open goes back to now first.
    /// </summary>
    public bool Enabled
    {
        get => enabledWanted;
        set
        {
            // Only the wish is stored here; AfterFrame compares it with the history's own flag and
            // makes the change between frames. The tooltip changes at once, if the button is
            // there.
            enabledWanted = value;
            if (button?.GetComponent<UIElement>() is { } e) e.Tooltip = value ? OnTip : OffTip;
        }
    }

    private bool enabledWanted = true;

    public const string OnTip = "Timeline (Backspace): Left / Right, Space plays on; B replays 5 s";
    public const string OffTip = "Timeline: off (turn Rewind on in Settings, S)";

    internal GameObject? button;

    private void AfterFrame()
    {
        if (enabledWanted != history.Enabled)
        {
            // The bar must go back to the present while the history is still on. The drawn frames
            // are then cleared, whichever way the switch went.
            if (State != Mode.Closed) End();
            history.Enabled = enabledWanted;
            engine.Drawing.Record?.Clear();
        }
        if (!history.Enabled)
        {
            // Requests made while the history is off are dropped, so that none of them fires when
            // it is turned on again.
            openAsked = playOnAsked = closeAsked = replayAsked = clipAsked = false;
            scrubAsked = null;
            undoAsked = null;
            if (engine.Drawing.Record is { } off) off.Active = false;
            return;
        }
        // Keys first: putting the past back puts back its input too.
        var input = engine.Input;
        bool open = input.KeyPressed(Key.Backspace), replay = input.KeyPressed(Key.B);
        bool left = input.TextKeyPressed(Key.Left), right = input.TextKeyPressed(Key.Right);
        bool space = input.TextKeyPressed(Key.Space), t = input.TextKeyPressed(Key.T), b = input.TextKeyPressed(Key.B);
        bool back = input.TextKeyPressed(Key.Escape) || input.TextKeyPressed(Key.Backspace);
        if (undoAsked is { } d)
        {
            undoAsked = null;
            if (State != Mode.Closed) End();
            history.Undo(d);
            // The key presses of this frame are forgotten, so an undo is not followed at once by
            // the bar opening on the same press.
            open = replay = false;
        }
        switch (State)
        {
            case Mode.Closed:
                if (open || openAsked || scrubAsked != null) Begin(Mode.Open);
                else if (replay || replayAsked) BeginReplay();
                // A scrub asked while closed opens the bar, then goes there.
                if (State == Mode.Open && scrubAsked != null) Show(scrubAsked.Value);
                break;
            case Mode.Open:
                // A key step goes first and a scrub after it, so when both come in one frame the
                // scrub decides where the cursor ends.
                if (left) Show(StepFrom(cursor, -1));
                if (right) Show(StepFrom(cursor, +1));
                if (scrubAsked is { } s) Show(s);
                // Going back to the present first gives the replay a fresh start: its five seconds
                // count from now, not from the moment on show.
                if (b || replayAsked) { End(); BeginReplay(); break; }
                if (clipAsked)
                {
                    // The clip is of what was drawn; the game it is made beside is the present.
                    var clip = ClipOfKept();
                    End();
                    Exporter.Export(clip);
                    break;
                }
                if (space || playOnAsked) PlayOnHere();
                else if (back || closeAsked) End();
                break;
            case Mode.Replay:
                // T goes 1, 0.5, 0.25 and round to 1 again. The index is not reset, so the next
                // replay starts at the speed last chosen.
                if (t) speedIndex = (speedIndex + 1) % Speeds.Length;
                if (closeAsked || back || b) { End(); break; }
                StepReplay();
                break;
        }
        // A request lives for one pass, whether or not the mode had a use for it: PlayOn asked
        // while closed does nothing, then or later.
        openAsked = playOnAsked = closeAsked = replayAsked = clipAsked = false;
        scrubAsked = null;
        if (State != Mode.Closed) Hold();
        // What the past looks like again is no new frame of play.
        if (engine.Drawing.Record is { } record) record.Active = State == Mode.Closed;
    }

    // A tenth of a second of game time back or on, whatever the frame rate was.
    private int StepFrom(int from, int dir)
    {
        // At 60 frames a second this moves about six frames. Where frames lie further apart than a
        // tenth of a second, the lookup can give the same frame again, so it then moves by one
        // frame to keep the key from sticking.
        double t = history.TimeOf(from) + dir * 0.1;
        int f = history.FrameAt(t);
        if (f == from) f = from + dir;
        return Math.Clamp(f, history.Earliest, history.Present);
    }

    private void Begin(Mode mode)
    {
        history.Open();
        State = mode;
        // The game already stands at the present, so marking it as shown saves a needless Reach.
        // The pause flag must be read here, before Hold sets it.
        cursor = shown = history.Present;
        statePaused = engine.Time.Paused;
    }

    private void End()
    {
        history.Close();
        State = Mode.Closed;
        dragging = false;
        shown = -1;
    }

    private void Show(int frame)
    {
        frame = Math.Clamp(frame, history.Earliest, history.Present);
        cursor = frame;
        if (frame == shown) return;
        // Reach puts the game to that frame, its pause flag included, which is why the flag is
        // read again below. A drag that rests on one frame returns before this.
        history.Reach(frame);
        shown = frame;
        statePaused = engine.Time.Paused;
    }

    private void PlayOnHere()
    {
        // Unlike End, this does not close the history back to the present: the chosen frame
        // becomes the present, and the frames after it come back as dropped. With none dropped
        // there is nothing to undo, so no act is recorded.
        var dropped = history.PlayOn(cursor);
        State = Mode.Closed;
        dragging = false;
        shown = -1;
        if (dropped.Count > 0 && hub.GameObject.GetComponent<sandbox>().OrNull()?.History is { } h)
            h.Record(new PlayOnAct(this, dropped));
    }

    private void BeginReplay()
    {
        Begin(Mode.Replay);
        // Begin has set the cursor to the present, so the jump back must follow it. With less than
        // five seconds kept, Show stops at the earliest frame.
        Show(history.FrameAt(history.PresentTime - ReplaySeconds));
        replayProgress = 0;
    }

    private void StepReplay()
    {
        replayProgress += ReplaySpeed;
        // At speed 0.25 the sum runs 0.25, 0.5, 0.75, 1, so one recorded frame is stepped every
        // fourth engine frame. The small tolerance keeps rounding from delaying a step.
        while (replayProgress >= 1f - 1e-4f && State == Mode.Replay)
        {
            replayProgress -= 1f;
            if (cursor >= history.Present) { End(); return; }
            // The camera is the player's while the replay runs.
            var cam = engine.Scene.MainCamera;
            var camAt = cam?.Transform.Position ?? default;
            float camSize = cam?.OrthographicSize ?? 0;
            // Hold left the game paused, so the moment's own flag goes back before the step and is
            // read afresh after it.
            engine.Time.Paused = statePaused;
            history.StepOn(cursor);
            statePaused = engine.Time.Paused;
            cursor++;
            shown = cursor;
            if (cam != null) { cam.Transform.Position = camAt; cam.OrthographicSize = camSize; }
        }
    }

    // The shown moment stands still, and the keys are the bar's.
    private void Hold()
    {
        engine.Time.Paused = true;
        engine.Input.TextOwner = this;
    }

    // ---- the bar, in window pixels ----

    private float Scale => engine.Canvas.ScaleFactor;

    private (float x, float y, float w, float h) BarRect
    {
        get
        {
            // In a 1920 by 1080 window at scale 1, 70 % would be 1344, so the limit of 1100 holds
            // and the bar starts at x 410, y 850.
            float s = Scale, w = MathF.Min(engine.Screen.Width * 0.7f, 1100f * s), h = 64f * s;
            return ((engine.Screen.Width - w) / 2f, engine.Screen.Height - 230f * s, w, h);
        }
    }

    private (float x0, float x1, float y) Track
    {
        get
        {
            var (x, y, w, h) = BarRect;
            // A square as wide as the bar is high stays free at each end for a button, plus a gap
            // of 24. A bar from 410 to 1510 has its track from 498 to 1422.
            return (x + h + 24f * Scale, x + w - h - 24f * Scale, y + h / 2f);
        }
    }

    private (float x, float y, float w, float h) PlayRect { get { var (x, y, _, h) = BarRect; return (x + 6 * Scale, y + 6 * Scale, h - 12 * Scale, h - 12 * Scale); } }
    private (float x, float y, float w, float h) ClipRect { get { var (x, y, w, h) = BarRect; return (x + w - h + 6 * Scale, y + 6 * Scale, h - 12 * Scale, h - 12 * Scale); } }

    private static bool Inside((float x, float y, float w, float h) r, Vector2 p) => p.X >= r.x && p.X <= r.x + r.w && p.Y >= r.y && p.Y <= r.y + r.h;

    private float XOf(int frame)
    {
        var (x0, x1, _) = Track;
        double span = Math.Max(1e-6, history.PresentTime - history.TimeOf(history.Earliest));
        double back = history.PresentTime - history.TimeOf(frame);
        // The present is at the right end and the scale spans at least KeptSeconds, so a history a
        // quarter that long fills only the right quarter of the track.
        return x1 - (float)(back / Math.Max(span, PlayHistory.KeptSeconds)) * (x1 - x0);
    }

    private int FrameOfX(float px)
    {
        var (x0, x1, _) = Track;
        // The width is kept to at least one pixel, so a tiny window cannot divide by zero. Right
        // of the track means the present; too far left is clamped later by Show.
        double back = (x1 - px) / Math.Max(1f, x1 - x0) * PlayHistory.KeptSeconds;
        return history.FrameAt(history.PresentTime - Math.Max(0, back));
    }

    public bool PointerOnly => true;

    public bool Capture(in PointerSample sample)
    {
        if (State == Mode.Closed) { dragging = false; return false; }
        var p = sample.Position;
        var bar = BarRect;
        bool over = Inside(bar, p);
        hoverPlay = Inside(PlayRect, p);
        hoverClip = Inside(ClipRect, p);
        if (State != Mode.Open) return over;
        // Only the change from up to down counts as a press, so sliding onto a button with the
        // pointer held does not set it off.
        bool pressed = sample.PrimaryDown && !wasDown;
        wasDown = sample.PrimaryDown;
        if (pressed && over)
        {
            if (hoverPlay) playOnAsked = true;
            else if (hoverClip) clipAsked = true;
            else dragging = true;
        }
        if (!sample.PrimaryDown) dragging = false;
        if (dragging) scrubAsked = FrameOfX(p.X);
        // Stays true during a drag that leaves the panel, so the handle goes on following the
        // pointer until it is released.
        return over || dragging;
    }

    private bool wasDown;

    /// <summary>What the clip button hands on: the drawn frames from the shown moment to the present.</summary>
    public IClipSource ClipOfKept() => engine.Drawing.Record?.Clip(history.TimeOf(cursor) , history.PresentTime) ?? EmptyClip.Instance;

    public void Draw(IRenderer r, Engine e)
    {
        if (State == Mode.Closed) return;
        float s = Scale;
        var (x, y, w, h) = BarRect;
        r.FillRect(x - 2 * s, y - 2 * s, w + 4 * s, h + 4 * s, Palette.UiEdge);
        r.FillRect(x, y, w, h, Palette.UiPanel);
        if (State == Mode.Open)
        {
            var pr = PlayRect;
            r.FillRect(pr.x, pr.y, pr.w, pr.h, hoverPlay ? Palette.UiFaceLight : Palette.UiFace);
            DrawSprite(r, art.Play, pr);
            var cr = ClipRect;
            r.FillRect(cr.x, cr.y, cr.w, cr.h, hoverClip ? Palette.UiFaceLight : Palette.UiFace);
            DrawSprite(r, art.Clip, cr);
        }
        var (x0, x1, ty) = Track;
        r.FillRect(x0, ty - 3 * s, x1 - x0, 6 * s, Palette.UiCell);
        float kept = XOf(history.Earliest);
        r.FillRect(kept, ty - 3 * s, x1 - kept, 6 * s, Palette.UiDim);
        for (int sec = 0; sec <= (int)PlayHistory.KeptSeconds; sec++)
        {
            // One tick per second, counted leftwards from the present, with a taller one every
            // fifth.
            float tx = x1 - sec / PlayHistory.KeptSeconds * (x1 - x0);
            float th = (sec % 5 == 0 ? 12f : 6f) * s;
            r.FillRect(tx - 1 * s, ty - th - 4 * s, 2 * s, th, Palette.UiDim);
        }
        float hx = XOf(cursor);
        r.FillRect(hx - 6 * s, ty - 16 * s, 12 * s, 32 * s, Palette.UiEdge);
        r.FillRect(hx - 4 * s, ty - 14 * s, 8 * s, 28 * s, State == Mode.Replay ? Palette.UiGo : Palette.UiAccent);
        float size = 22f * s;
        string label = State == Mode.Replay
            ? $"Replay {ReplaySpeed * 100:0} %  (T speed, Esc stop)"
            : SecondsBack < 0.005 ? "Now  (Left / Right, drag: look back)" : $"-{SecondsBack:0.0} s  (Space plays on from here, Esc back to now)";
        r.DrawText(label, x0, y + 4 * s, size * 0.8f, Palette.UiText);
    }

    private static void DrawSprite(IRenderer r, Sprite sp, (float x, float y, float w, float h) at) =>
        r.DrawQuad(sp.Texture, sp.X, sp.Y, sp.Width, sp.Height, at.x, at.y, at.w, at.h, 0, 0, 0, Color.white, Blend.Alpha);
}
