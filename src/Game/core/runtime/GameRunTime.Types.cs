using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>Where one player stands, and that player's interface anchor.</summary>
    public sealed class StandingSpot
    {
        public Transform? indivisualPlayerAnchorSlot;

        public Transform? uiTransform;
    }

    /// <summary>The standing spots of one layout: their root object and the spots by standing slot.</summary>
    public sealed class StandingSpots
    {
        public StandingSpotMode mode;

        public SceneObject? root;

        public List<StandingSpot> spots = [];
    }

    /// <summary>The mission the next game loads: its scene, its title's localization term and its picture.</summary>
    public sealed class MissionDescription
    {
        public string sceneToLoad = string.Empty;

        public string missionDisplayTermName = string.Empty;

        public object? missionImage;
    }

    /// <summary>The scene references of the rig and the interface, set with the scene.</summary>
    public sealed class GameTransformSettings
    {
        public List<StandingSpots> standSpotByMode = [];

        public Transform? cameraAnchor;

        public Transform? vrikHead;

        public Transform? CameraRigAliases;

        public Transform? cameraRigRoot;

        public Transform? playAreaProxy;

        public Transform? localPlayerPlayArea;

        /// <summary>The on-screen controls.</summary>
        public List<SceneObject> uiController = [];

        /// <summary>The off-screen target indicator.</summary>
        public Component? offscreenIndicator;

        public SceneObject? debugFPSControl;

        /// <summary>Objects disabled while the debug control is on.</summary>
        public List<SceneObject> debugDisableHMDTracking = [];
    }
}
