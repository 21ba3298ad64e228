namespace Rebound.Engine;

/// <summary>Anything with a tint colour (world renderers, UI graphics); colour and alpha tweens act on it.</summary>
public interface IColored
{
    Color color { get; set; }
}
