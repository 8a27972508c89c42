using System.Globalization;
using Quillfrost.Protocol;
using Quillfrost.TestServers;
using Xunit.Abstractions;

namespace Quillfrost.EndToEnd;

/// <summary>A scene server that floods its client with damaged frames of every message number there is.</summary>
public sealed class SceneFloodTests(ITestOutputHelper output)
{
    private const int Frames = 1_000_000;

    /// <summary>Frames sent before the memory is first measured: the message pools and the log are warm by then.</summary>
    private const int WarmUp = 200_000;

    /// <summary>What the client's resident memory may grow by between the warm-up and the end of the flood.</summary>
    private const long FlatBytes = 96L * 1024 * 1024;

    [Fact]
    public void AMillionMutatedFramesLeaveTheClientAttachedInFlatMemoryAndItsGameFlowWalksTheNextSceneChange()
    {
        using var world = new OnlineWorld();
        using var data = new ClientData();
        using var client = world.StartClient("client", data);
        var connection = world.AttachedInWaitingRoom(client);

        // Every number may come, the lobby's included; the frames go out in large writes, as a busy server's would.
        var mutator = new FrameMutator(seed: 19);
        long warm = 0;
        var sender = Task.Run(() =>
        {
            var batch = new List<byte>(64 * 1024);
            for (int i = 0; i < Frames; i++)
            {
                batch.AddRange(mutator.Next());
                if (batch.Count >= 60 * 1024 || i == Frames - 1)
                {
                    connection.SendRaw(batch.ToArray());
                    batch.Clear();
                }

                if (i == WarmUp)
                {
                    warm = ResidentBytes(client.Id);
                }
            }
        });

        Assert.True(client.WaitUntil(() => sender.IsCompleted, TimeSpan.FromMinutes(10)), "the flood was not taken in\n" + client.Tail());
        Assert.True(sender.IsCompletedSuccessfully, sender.Exception?.ToString());
        long after = ResidentBytes(client.Id);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Frames} frames: resident {warm / 1048576} MiB after {WarmUp}, {after / 1048576} MiB after all; {client.LineCount} log lines"));

        // Still attached on the same connection, and the next scene change is walked into the mission.
        Assert.True(connection.IsOpen, "the scene connection was closed\n" + client.Tail());
        Assert.Single(world.Scene.Attached);
        Assert.InRange(after - warm, long.MinValue, FlatBytes);
        world.Scene.ChangeScene("mission_frostfield");
        int token = world.Scene.SceneToken;
        Assert.True(world.WaitForState(client, connection, GameState.Started, token), "the client did not start the mission after the flood\n" + client.Tail());
        Assert.True(connection.IsOpen);

        Assert.Equal(0, client.Stop());
        Assert.Empty(client.Faults());
    }

    /// <summary>The process's resident set, from the system's status file.</summary>
    private static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no resident size for process " + pid);
    }
}
