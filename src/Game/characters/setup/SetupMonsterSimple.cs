using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Characters;

/// <summary>
/// The simple set-up of a monster template: when it is created it puts <see cref="visualRoot"/> and everything below
/// it on the "Enemy" layer (when the project names one). A template without a visual root logs an error and is left
/// as it is. Main thread.
/// </summary>
[ContentType]
public class SetupMonsterSimple : Component
{
    /// <summary>The project's layer of the monsters' visible bodies.</summary>
    public const string EnemyLayerName = "Enemy";

    /// <summary>The monster's visible body: its animation, health, animation events and severable limbs are on it or below it.</summary>
    public SceneObject? visualRoot;

    /// <summary>Authoring flag.</summary>
    public bool Inited;

    /// <summary>Authoring folder of the full-detail templates.</summary>
    public string searchPath = string.Empty;

    /// <summary>The authoring tools' detail switcher shows for the simple set-up only.</summary>
    public virtual bool ShowDetailSwitcher => true;

    /// <summary>
    /// Whether the motion controller below the object has its character transform set; without a motion controller,
    /// whether the character controller below it exists; else the value given.
    /// </summary>
    public bool ValidateInit(bool value)
    {
        if (SceneObject.GetComponentInChildren<MotionController>(includeInactive: true) is { } controller)
        {
            return controller.characterTransform is not null;
        }

        return SceneObject.GetComponentInChildren<ActorController>(includeInactive: true) is not null || value;
    }

    /// <summary>The visual root's animation bone of that id; none without one.</summary>
    public Transform? GetBodyTransform(HumanBodyBones bone) =>
        visualRoot?.GetComponentInChildren<Animator>(includeInactive: true)?.GetBoneTransform(bone);

    protected override void Awake() => SetUpLayers();

    /// <summary>The creation step of the simple set-up; answers whether there is a visual root to set up.</summary>
    protected bool SetUpLayers()
    {
        if (visualRoot is null)
        {
            Log.Error($"GO {SceneObject.Name} has null visualRoot");
            return false;
        }

        int layer = Layers.NameToLayer(EnemyLayerName);
        if (layer >= 0)
        {
            Utls.SetLayer(visualRoot, layer, true);
        }

        return true;
    }
}
