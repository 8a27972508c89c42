using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Gameplay;

/// <summary>A marker on the camera for the platform's camera components; it does nothing at start. Main thread.</summary>
[ContentType]
public sealed class CameraComponentByPlatform : Component
{
}
