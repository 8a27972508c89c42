using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The list of server region buttons: each time it is enabled it builds one button per server of the current list
/// (from <see cref="serverButtonTemplate"/>, placed <see cref="gap"/> apart from <see cref="startOffset"/> down),
/// starts each button's ping and names it by the region's term; a press stores that region, forces a new
/// connection and then raises <see cref="m_OnClick"/>. Disabling it removes the buttons. Main thread.
/// </summary>
[ContentType]
public sealed class ServerRegionListPopulator : Component
{
    /// <summary>One server button: an overlay panel with a <see cref="UIButton"/>, a <see cref="ServerSelectButton"/> and a localized label.</summary>
    public Template? serverButtonTemplate;

    /// <summary>The parent of the buttons; this object when unset.</summary>
    public Transform? root;

    /// <summary>Raised after a region was chosen.</summary>
    public SceneEvent m_OnClick = new();

    /// <summary>The vertical position of the first button.</summary>
    public float startOffset = 50f;

    /// <summary>The space between buttons.</summary>
    public float gap = 15f;

    /// <summary>The buttons of the last fill, or none.</summary>
    [ContentIgnore]
    public List<SceneObject>? _serverGOs { get; private set; }

    /// <summary>Builds one button per server entry, in order, and sizes this widget to hold them.</summary>
    public void PopulateServerList()
    {
        var servers = GameManager.HasInstance ? GameManager.Instance?.GetServerList() ?? [] : [];
        _serverGOs ??= [];
        float height = 0f;
        var parent = root ?? Transform;
        for (int i = 0; i < servers.Count; i++)
        {
            if (serverButtonTemplate is null)
            {
                Log.Error("ServerRegionListPopulator on " + SceneObject.Name + " has no button template; no server button is made.");
                break;
            }

            var entry = servers[i];
            var button = serverButtonTemplate.Instantiate(parent);
            button.GetComponentInChildren<ServerSelectButton>()?.StartPing(entry.pingAddress);
            var face = button.GetComponent<OverlayWidget>();
            height = face?.Size.Y ?? 0f;
            float y = startOffset + ((height + gap) * i);
            button.Transform.LocalPosition = new Vector3(0f, y, 0f);
            button.Transform.LocalScale = Vector3.One;
            if (face is not null)
            {
                face.InParent = true;
                face.Position = new Vector2(0f, y);
            }

            if (button.GetComponentInChildren<LocalizedText>() is { } label)
            {
                label.Term = entry.locDisplayName;
            }

            int index = i;
            button.GetComponentInChildren<UIButton>()?.onClick.AddListener(() => ChooseRegion(index));
            _serverGOs.Add(button);
        }

        if (SceneObject.GetComponent<OverlayWidget>() is { } own)
        {
            own.Size = new Vector2(own.Size.X, (height + gap) * servers.Count);
        }
    }

    /// <summary>Stores region 0 and saves the configuration when no region is stored yet.</summary>
    public static void SetDefaultRegion()
    {
        if (!Preferences.HasKey(GameManager.k_ServerRegionKey))
        {
            Preferences.SetInt(GameManager.k_ServerRegionKey, 0);
            if (GameManager.HasInstance)
            {
                GameManager.Instance?.SaveConfig();
            }
        }
    }

    protected override void OnEnable() => PopulateServerList();

    protected override void OnDisable()
    {
        foreach (var button in _serverGOs ?? [])
        {
            Destroy(button);
        }

        _serverGOs?.Clear();
        _serverGOs = null;
    }

    private void ChooseRegion(int index)
    {
        if (GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            manager.SetServerRegion(index);
            manager.ConnectToServer(true);
        }

        m_OnClick.Invoke();
    }
}
