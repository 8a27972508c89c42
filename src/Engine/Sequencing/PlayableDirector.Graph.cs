/*
 * Builds, evaluates and destroys the node graph of one playing. BuildGraph makes a root, a mixer
 * per unmuted track and a node per clip; EvaluateGraph writes times and weights into them and
 * passes them to Run. Index t in graphTracks is also the root's input t, so the list changes only
 * with the graph. BuildGraph needs a non-null playableAsset and replaces PlayableGraph without
 * destroying it, so callers make sure none is left.
 */
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Sequencing;

public sealed partial class PlayableDirector
{
    // The tracks of the current graph, parallel to the root's inputs.
    private readonly List<TrackAsset> graphTracks = [];

    private void BuildGraph()
    {
        var sequence = playableAsset!;
        var graph = new PlayableGraph(SceneObject.Name);
        graphTracks.Clear();
        foreach (var track in sequence.tracks)
        {
            // Muting is read only here; a change during playing needs RebuildGraph.
            if (track is { muted: false })
            {
                graphTracks.Add(track);
            }
        }

        var root = sequence.CreatePlayable(graph, SceneObject);
        // On a count mismatch a plain node becomes the root, at speed 1, so every track has an
        // input to connect to.
        if (root.GetInputCount() != graphTracks.Count)
        {
            root = graph.CreatePlayable(null, graphTracks.Count);
        }

        graph.AddRoot(root);
        for (int t = 0; t < graphTracks.Count; t++)
        {
            var track = graphTracks[t];
            var mixer = track.CreateTrackMixer(graph, SceneObject, track.clips.Count);
            for (int c = 0; c < track.clips.Count && c < mixer.GetInputCount(); c++)
            {
                var clip = track.clips[c];
                var node = clip.asset is { } asset ? asset.CreatePlayable(graph, SceneObject) : graph.CreatePlayable(null, 0);
                mixer.ConnectInput(c, node, 0f);
            }

            root.ConnectInput(t, mixer, 1f);
        }

        PlayableGraph = graph;
        graph.Start();
    }

    private void DestroyGraph()
    {
        if (PlayableGraph is not { } graph)
        {
            return;
        }

        // Cleared before Destroy, so a Stop called from a behaviour's hook finds no graph and
        // returns.
        PlayableGraph = null;
        graphTracks.Clear();
        graph.Destroy();
    }

    /// <summary>Each track: clip weights and local times from the sequence time, then the clips' and the mixer's frame.</summary>
    private void EvaluateGraph(float delta)
    {
        if (PlayableGraph is not { } graph || graph.GetRootPlayable(0) is not { } root)
        {
            return;
        }

        root.Time = time;
        double speed = root.GetSpeed();
        // A behaviour may stop the director in mid-loop, hence the graph check for each track.
        for (int t = 0; t < graphTracks.Count && PlayableGraph is not null; t++)
        {
            if (root.GetInput(t) is not { } mixer)
            {
                continue;
            }

            var track = graphTracks[t];
            object? bound = GetGenericBinding(track);
            mixer.Time = time;
            for (int c = 0; c < mixer.GetInputCount() && c < track.clips.Count; c++)
            {
                var clip = track.clips[c];
                float weight = clip.EvaluateWeight(time);
                mixer.SetInputWeight(c, weight);
                if (mixer.GetInput(c) is { } node)
                {
                    // With start 2, sequence time 3.5 gives 1.5; before the start it is negative.
                    node.Time = time - clip.start;
                    if (weight > 0f)
                    {
                        Run(node, new FrameData(node.Time, delta, speed, weight), bound);
                    }
                }
            }

            // Runs even when all clips weigh 0, which lets an audio mixer end a clip just left.
            Run(mixer, new FrameData(time, delta, speed, 1f), bound);
        }
    }

    private static void Run(Playable node, FrameData info, object? bound)
    {
        if (node.Behaviour is not { } behaviour)
        {
            return;
        }

        // A throw in PrepareFrame skips this node's ProcessFrame, but the other nodes still run.
        try
        {
            behaviour.PrepareFrame(node, info);
            behaviour.ProcessFrame(node, info, bound);
        }
        catch (Exception e)
        {
            Log.Exception(e, "sequence behaviour " + behaviour.GetType().Name);
        }
    }
}
