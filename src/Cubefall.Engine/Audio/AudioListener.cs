using Cubefall.Engine.Scene;

namespace Cubefall.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera: positional sounds are attenuated and panned from here.</summary>
public sealed class AudioListener : Component
{
}
