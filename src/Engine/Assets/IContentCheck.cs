namespace Engine.Assets;

/// <summary>
/// Content with a rule of its own that a value can break although every field reads cleanly (a choice without the
/// condition that guards it, a base type that only its subclasses answer for). Settings assets, records read from a
/// file and components implement it; the reader asks once the value's fields are filled from its file and reports
/// the answer as a <see cref="ContentIssueKind.RuleBroken"/> fault at the value's path, so it is logged at load and
/// fails the lint. Main thread, in the step that fills the value.
/// </summary>
public interface IContentCheck
{
    /// <summary>What is wrong with this value as read from its file, or none.</summary>
    string? ContentFault();
}
