using Ragbox.Platform.Rendering;

namespace Ragbox.Game.Rewind;

/// <summary>Turns a stretch of play into a file to share. The timeline's clip button hands its stretch here.</summary>
public interface IClipExporter
{
    void Export(IClipSource clip);
}

/// <summary>Hands the stretch to a function (the clip maker's).</summary>
public sealed class ClipExporter(Func<IClipSource, bool> export) : IClipExporter
{
    public void Export(IClipSource clip) => export(clip);
}

/// <summary>Until a maker of clips is given, the button does nothing.</summary>
public sealed class NoClipExporter : IClipExporter
{
    public void Export(IClipSource clip) { }
}
