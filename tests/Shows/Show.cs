namespace Quillfrost.Shows;

/// <summary>
/// One show of the program: its verb, the arguments that follow it, and the stage it builds, runs and checks in the
/// window <see cref="Program"/> opens for it. A show prints its checks ("ok"/"FAIL" lines) and answers the exit code:
/// 0 passed, 1 a check or a step failed. Main thread.
/// </summary>
/// <param name="verb">The word that picks the show on the command line.</param>
/// <param name="usage">The arguments after the verb, as the usage line names them.</param>
/// <param name="argumentCount">How many arguments the show takes.</param>
/// <param name="title">The window's title.</param>
internal abstract class Show(string verb, string usage, int argumentCount, string title)
{
    public string Verb => verb;

    public string Usage => usage;

    /// <summary>
    /// Whether the show keeps the per-user data in a throwaway folder of its own, removed after the run, rather than
    /// in the user's folder (where <c>XDG_DATA_HOME</c> points).
    /// </summary>
    public virtual bool OwnsStorage => false;

    /// <summary>Whether the arguments after the verb are ones the show takes.</summary>
    public virtual bool Accepts(IReadOnlyList<string> arguments) => arguments.Count == argumentCount;

    /// <summary>The window's title for these arguments.</summary>
    public virtual string TitleFor(IReadOnlyList<string> arguments) => title;

    /// <summary>Builds the stage in the open window, runs and checks it; answers the exit code.</summary>
    public abstract int Run(ShowWindow window, IReadOnlyList<string> arguments);

    /// <summary>The last clean-up, once the window has closed.</summary>
    public virtual void Closed()
    {
    }
}
