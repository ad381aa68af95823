namespace Cobbleroam.Engine.Audio;

/// <summary>Plays decoded sound. Implemented by each backend; absent when the machine has no sound device.</summary>
public interface IAudioDevice
{
}
