using Engine.Assets;


namespace Quillfrost.Characters;

/// <summary>
/// The worm's input source: the same neutral answers and held keys as <see cref="AIInputSource"/>, its own type so
/// that the worm's templates and motions can name it. Main thread.
/// </summary>
[ContentType]
public sealed class WormAIInputSource : AIInputSource
{
}
