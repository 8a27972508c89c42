using Engine;

namespace Quillfrost.NetObjects;

/// <summary>
/// Replaces the cheap low-detail object of a prop by its detailed object on every client. A prop with a detail
/// switcher counts as low-detail (<see cref="Shell.isLowDetail"/>). The switch itself comes with the registry's
/// detail swap; for now the switcher marks its prop and nothing else. Main thread.
/// </summary>
[ContentType]
public sealed class DetailSwitcher : BaseNetComponent
{
}
