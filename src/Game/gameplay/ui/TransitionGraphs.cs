using Engine.Animation;

namespace Quillfrost.Gameplay;

/// <summary>
/// The animator graphs of the transitions when a scene authors none: a state per name the transition plays, each a
/// clip that moves no bone (the fade is drawn from the state's normalized time) and raises the transition's end event
/// at its end. Shared by the transitions of a kind on one thread, since graphs are read-only once played. Main thread.
/// </summary>
internal static class TransitionGraphs
{
    /// <summary>Seconds a transition animation takes.</summary>
    public const float FadeSeconds = 0.5f;

    [ThreadStatic]
    private static AnimatorGraph? screen;

    [ThreadStatic]
    private static AnimatorGraph? title;

    /// <summary>The full-screen transition's: "Loop" (idle, looping), "Close" ending in "FadeInDone", "Expand" ending in "FadeOutDone".</summary>
    public static AnimatorGraph Screen(string loop, string expand, string close)
    {
        if (screen is not null && Has(screen, loop) && Has(screen, expand) && Has(screen, close))
        {
            return screen;
        }

        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        layer.AddState(loop, AnimationClip.Create(HumanoidMotion.None, 1f, loop: true, name: loop));
        layer.AddState(close, AnimationClip.Create(HumanoidMotion.None, FadeSeconds, loop: false, name: close).AddEvent("FadeInDone", 1f));
        layer.AddState(expand, AnimationClip.Create(HumanoidMotion.None, FadeSeconds, loop: false, name: expand).AddEvent("FadeOutDone", 1f));
        layer.defaultState = loop;
        return screen = graph;
    }

    /// <summary>
    /// The panel transition's: an idle state, the panel's open ("FadeInDone" at its end) and close ("FadeOutDone"
    /// at its end), and the expand and button states, which draw nothing of their own.
    /// </summary>
    public static AnimatorGraph Title(string panelIn, string panelOut, string expand, string buttonIn, string buttonOut)
    {
        string[] names = [panelIn, panelOut, expand, buttonIn, buttonOut];
        if (title is not null && Array.TrueForAll(names, n => Has(title, n)))
        {
            return title;
        }

        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        layer.AddState(TitleTransition.IdleState, AnimationClip.Create(HumanoidMotion.None, 1f, loop: true, name: TitleTransition.IdleState));
        layer.AddState(panelIn, AnimationClip.Create(HumanoidMotion.None, FadeSeconds, loop: false, name: panelIn).AddEvent("FadeInDone", 1f));
        layer.AddState(panelOut, AnimationClip.Create(HumanoidMotion.None, FadeSeconds, loop: false, name: panelOut).AddEvent("FadeOutDone", 1f));
        foreach (var other in (ReadOnlySpan<string>)[expand, buttonIn, buttonOut])
        {
            if (!layer.states.Exists(s => s.name == other))
            {
                layer.AddState(other, AnimationClip.Create(HumanoidMotion.None, FadeSeconds, loop: false, name: other));
            }
        }

        layer.defaultState = TitleTransition.IdleState;
        return title = graph;
    }

    private static bool Has(AnimatorGraph graph, string state) => graph.layers[0].states.Exists(s => s.name == state);
}
