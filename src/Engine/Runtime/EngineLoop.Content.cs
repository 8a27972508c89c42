using Engine.Assets;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private ContentSystem? content;

    /// <summary>The loop's content: catalogue, types, loaded assets and loads in flight; made on first use.</summary>
    internal ContentSystem Content
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return content ??= new ContentSystem(this);
        }
    }
}
