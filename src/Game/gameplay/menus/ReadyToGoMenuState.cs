using Engine.Assets;
using Engine.Runtime;
using Engine.StateMachines;

namespace Quillfrost.Gameplay;

/// <summary>
/// The skeleton of the ready-to-go menu flow (a menu mode no game mode selects): a declared machine from none
/// through booting, the menu and ready to go, of which only <see cref="BootUpMenu"/> fires a trigger, so it stays
/// booting once booted. At most one lives (<see cref="Instance"/>, none when none; a second destroys its object).
/// Main thread.
/// </summary>
[ContentType]
public sealed class ReadyToGoMenuState : Component
{
    private static ReadyToGoMenuState? instance;
    private StateMachine<MenuState, Trigger> machine = null!;

    public enum MenuState
    {
        None = 0,
        Bootingup = 1,
        InMenu = 2,
        Ready = 3,
        Go = 4,
    }

    public enum Trigger
    {
        Bootup = 0,
        DoneBootUp = 1,
        Ready = 2,
        Go = 3,
    }

    /// <summary>The live machine, or none; asking never makes one.</summary>
    public static ReadyToGoMenuState? Instance => instance is { IsDestroyed: false } current ? current : null;

    /// <summary>An authored menu object; nothing reads it.</summary>
    public SceneObject? waitingToStartMenu;

    [ContentIgnore]
    public MenuState State => machine.State;

    /// <summary>Fires <see cref="Trigger.Bootup"/>.</summary>
    public void BootUpMenu() => machine.Fire(Trigger.Bootup);

    protected override void Awake()
    {
        machine = new StateMachine<MenuState, Trigger>(MenuState.None, "ReadyToGoMenuState");
        machine.Configure(MenuState.None).Permit(Trigger.Bootup, MenuState.Bootingup);
        machine.Configure(MenuState.Bootingup).Permit(Trigger.DoneBootUp, MenuState.InMenu);
        machine.Configure(MenuState.InMenu).Permit(Trigger.Ready, MenuState.Ready);
        machine.Configure(MenuState.Ready).Permit(Trigger.Go, MenuState.Go);
        if (Instance is { } first && !ReferenceEquals(first, this))
        {
            Destroy(SceneObject);
            return;
        }

        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
