using System.Globalization;
using Engine.Logging;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// What a host takes from the other clients for a prop it hosts. The host decides a prop's life, its spawns, its
/// sequences, its state and its data values; the others only report what they did to it. So of the commands another
/// client sends for a prop hosted here only these are taken: the hits it detected (9 and 38, from the shared hit
/// routine on whichever client saw the hit), its heals (35: any client may heal any prop), the detail switch (24, sent
/// whether or not the sender hosts the prop), the bolt notices (7 and 8, remote-only, which nobody acts on) and the
/// burn of its flame (36 with sub-code 7, sent by the flame's host for the prop it sets burning). Everything else (a
/// death, a resurrection, a weakness's recovery or activation, a spawn, a timeline step, a state blob, …) is the
/// host's own; the same from the avatar that hosted the prop until it was handed here is still taken for a moment
/// (<see cref="PropShell.HandOverGraceSeconds"/>). A command the scene server did not attribute (avatar 0: the
/// offline scene server's) is this client's own. A refused command is dropped and logged once per sender and kind,
/// then only counted. Main thread only.
/// </summary>
internal sealed class HostOnlyCommands
{
    /// <summary>How many senders and kinds are told about one by one; beyond that refusals are only counted.</summary>
    private const int LoggedKindsLimit = 256;

    private readonly HashSet<(ulong Sender, int Kind)> logged = [];

    /// <summary>Commands refused since the last reset.</summary>
    public long Refused { get; private set; }

    /// <summary>Forgets what was logged and counted (a reset of the registry).</summary>
    public void Reset()
    {
        logged.Clear();
        Refused = 0;
    }

    /// <summary>
    /// Whether the command may act on the prop: always on a prop this client does not host, and on a hosted one when
    /// it comes from this client, from the previous host just after a hand-over, or is one a non-host sends. A refusal
    /// is counted and, the first time for its sender and kind, logged.
    /// </summary>
    public bool Accepts(PropShell prop, PropCommand command)
    {
        if (!prop.IsHost)
        {
            return true;
        }

        ulong sender = command.sourceAvatarID;
        if (sender == 0 || PlayerRegistry.IsLocalAvatar(sender) || NonHostMaySend(command) || prop.JustHandedOverFrom(sender))
        {
            return true;
        }

        Refused++;
        int kind = Kind(command);
        if (logged.Count < LoggedKindsLimit && logged.Add((sender, kind)))
        {
            Log.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "Prop command {0} from avatar {1} for prop {2} is dropped: this client hosts the prop, and only its host sends that command (more of this kind from this avatar are dropped without a word)",
                KindText(kind),
                sender,
                prop.propInfo.propId));
        }

        return false;
    }

    /// <summary>Whether a client that does not host a prop sends this command for it (see the class summary).</summary>
    public static bool NonHostMaySend(PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        switch ((PROP_COMMAND)command.command)
        {
            case PROP_COMMAND.PROP_LIMB_HIT:
            case PROP_COMMAND.PROP_HIT_SIMPLE:
            case PROP_COMMAND.PROP_HEAL:
            case PROP_COMMAND.PROP_SWITCH_DETAIL:
            case PROP_COMMAND.PROP_BOLT_MANIP_START:
            case PROP_COMMAND.PROP_BOLT_MANIP_END:
                return true;
            case PROP_COMMAND.PROP_LOCAL_CUSTOM:
                return command.meta.Count > 0 && command.meta.Buffer[0] == (byte)PropShell.LocalCustomRPC.Burn_Change;
            default:
                return false;
        }
    }

    /// <summary>The command number, and for a local custom command its sub-code too (number × 256 + sub-code).</summary>
    private static int Kind(PropCommand command) =>
        command.command == (ushort)PROP_COMMAND.PROP_LOCAL_CUSTOM && command.meta.Count > 0 ? (command.command * 256) + command.meta.Buffer[0] : command.command;

    private static string KindText(int kind) =>
        kind >= 256 ? string.Create(CultureInfo.InvariantCulture, $"{kind / 256}/{kind % 256}") : kind.ToString(CultureInfo.InvariantCulture);
}
