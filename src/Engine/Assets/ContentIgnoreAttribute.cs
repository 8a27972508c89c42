namespace Engine.Assets;

/// <summary>
/// Keeps a public field or property out of content: files cannot set it and the lint reports it as unknown.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentIgnoreAttribute : Attribute
{
}
