namespace QFT;

/// <summary>The same list as <see cref="NogcList{T}"/>, under the name other parts of the game use for it.</summary>
public sealed class ExpendableList<T> : NogcList<T>
{
}
