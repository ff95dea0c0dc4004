namespace Ragbox.Game.Content;

/// <summary>Collision categories: blood droplets touch only the ground and walls, so they never shove bodies.</summary>
public static class Layers
{
    public const int World = 0x10;
    public const int Blood = 0x20;
    public const int Things = 0x1;
}
