using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Chooses objects of its scene by a command-line switch as the scene wakes: with <see cref="commandLineSwitch"/>
/// given, the objects of <see cref="withSwitch"/> are active and those of <see cref="withoutSwitch"/> inactive;
/// without it, the other way round. Objects wake one tree after another, so placed before the objects it chooses it
/// decides before they wake (the first scene runs the cart mode's boot machine in place of the home one under
/// "-cart"). Main thread.
/// </summary>
[ContentType]
public sealed class CommandLineSwitchObjects : Component
{
    /// <summary>The switch, such as "-cart".</summary>
    public string commandLineSwitch = string.Empty;

    public List<SceneObject> withSwitch = [];

    public List<SceneObject> withoutSwitch = [];

    /// <summary>Whether the switch was given; set at creation.</summary>
    public bool SwitchGiven { get; private set; }

    protected override void Awake()
    {
        SwitchGiven = !string.IsNullOrEmpty(commandLineSwitch) && Utls.HasCommandLineArgument(commandLineSwitch);
        foreach (var chosen in withSwitch)
        {
            chosen?.SetActive(SwitchGiven);
        }

        foreach (var other in withoutSwitch)
        {
            other?.SetActive(!SwitchGiven);
        }
    }
}
