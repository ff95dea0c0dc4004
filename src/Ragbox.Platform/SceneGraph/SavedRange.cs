namespace Ragbox.Platform.SceneGraph;

/// <summary>
/// The values a behaviour's number field can hold in play (a frame time above zero, a scale that is not flat): a saved
/// value outside them was not made by the game, and the save that holds it is refused.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedRangeAttribute : Attribute
{
    public SavedRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    public bool Holds(object? value) => value switch
    {
        float f => f >= Min && f <= Max,
        double d => d >= Min && d <= Max,
        int i => i >= Min && i <= Max,
        long l => l >= Min && l <= Max,
        short s => s >= Min && s <= Max,
        byte b => b >= Min && b <= Max,
        _ => true,
    };
}
