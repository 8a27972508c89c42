namespace Quillfrost.Core;

/// <summary>
/// Marks the controller component of an active-ragdoll character. The characters subsystem implements it on its
/// ragdoll controller; the pool pre-warmer looks for it in a template to idle its instances active under the
/// ragdoll pool root.
/// </summary>
public interface IActiveRagdollController
{
}
