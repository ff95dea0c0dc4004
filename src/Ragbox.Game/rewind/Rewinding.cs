using Ragbox.Game.Content;
using Ragbox.Game.Hub;
using Ragbox.Game.Sandbox;
using Ragbox.Platform;
using Ragbox.Platform.Clips;
using Ragbox.Platform.Rewind;

namespace Ragbox.Game.Rewind;

/// <summary>Gives the game its memory of the last seconds: the history, the record of what was drawn, the timeline.</summary>
public static class Rewinding
{
    internal static Timeline Build(Engine engine, GameContent content, display hub, ToolBar bar)
    {
        var history = new PlayHistory(engine);
        var copier = history.Copier;
        // Made once and never changed by play, or made on other threads: left as they are.
        copier.Share(typeof(ContentLibrary));
        copier.Share(typeof(GameContent));
        copier.Share(typeof(GameSounds));
        copier.Share(typeof(ContentCopy.ILater));
        copier.Share(typeof(UiArt.Faces));
        // Mirrors the files of the saves folder, which no rewinding takes back.
        copier.Share(typeof(SaveShelf));
        // A clip is made on a worker, from frames already drawn: it goes on whatever the game goes back to.
        copier.Share(typeof(ClipJob));
        copier.Share(typeof(IClipWriter));
        copier.Share(typeof(IPixelRenderer));
        engine.Loop.Recorder = history;
        engine.Drawing.Record = new DrawRecord();
        var timeline = new Timeline(engine, history, hub, content.Art.Ui);
        engine.Timeline = timeline;
        if (bar.Rewind is { } button)
        {
            UiBuild.Bind(button, timeline.Toggle);
            timeline.button = button;
        }
        var opts = content.Options;
        timeline.Enabled = opts.Rewind;
        opts.RewindChanged = on => timeline.Enabled = on;
        return timeline;
    }
}
