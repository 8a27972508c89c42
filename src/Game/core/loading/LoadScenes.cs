using Engine.Assets;
using Engine.Runtime;
using Engine.Scenes;

namespace Quillfrost.Core;

/// <summary>
/// A test component for scenes loaded side by side: each frame, every listed scene marked to load that is not
/// loaded is loaded beside the others at once, and every loaded scene not marked is unloaded. Main thread.
/// </summary>
[ContentType]
public sealed class LoadScenes : Component
{
    public List<SceneInfo> scenes = [];

    /// <summary>Flips an entry's mark, as its button does.</summary>
    public void Toggle(int index)
    {
        if ((uint)index < (uint)scenes.Count)
        {
            scenes[index].shouldLoad = !scenes[index].shouldLoad;
        }
    }

    /// <summary>The label of an entry's button: the scene name, then " : Unload" when marked, else " : Load".</summary>
    public string Label(int index) => scenes[index].name + (scenes[index].shouldLoad ? " : Unload" : " : Load");

    protected override void Update()
    {
        foreach (var info in scenes)
        {
            if (info is null || string.IsNullOrEmpty(info.name))
            {
                continue;
            }

            var scene = SceneManager.GetSceneByName(info.name);
            var loaded = scene is { IsLoaded: true };
            if (info.shouldLoad && !loaded)
            {
                SceneManager.LoadScene(info.name, LoadSceneMode.Additive);
            }
            else if (!info.shouldLoad && loaded)
            {
                SceneManager.UnloadScene(scene!);
            }
        }
    }

    /// <summary>One listed scene and whether it should be loaded.</summary>
    public sealed class SceneInfo
    {
        public string name = string.Empty;

        public bool shouldLoad;
    }
}
