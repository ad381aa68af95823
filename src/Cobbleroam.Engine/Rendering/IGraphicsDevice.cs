namespace Cobbleroam.Engine.Rendering;

/// <summary>Draws what the engine's renderer collected for a frame. Implemented by each backend.</summary>
public interface IGraphicsDevice
{
}
