using Engine.Hosting;

namespace Quillfrost.Shows;

/// <summary>
/// The window shows' one start-up: picks the show by its verb (refusing an unknown one with the list of verbs), checks
/// its arguments and the display, opens the window, runs the show and closes the window. Exit codes: 0 passed, 1 a
/// check or a step failed, 2 bad arguments (or verb), 3 no display.
/// </summary>
public static class Program
{
    private static readonly Show[] Shows =
    [
        new BossShow(),
        new CartShow(),
        new CartPileShow(),
        new ControlsShow(),
        new DismemberShow(),
        new FigureShow(),
        new FloaterShow(),
        new GunShipShow(),
        new LevelsShow(),
        new MonsterShow(),
        new SegmentsShow(),
        new SwarmShow(),
        new TweenShow(),
        new ZombieShow(),
        new TourShow(),
    ];

    public static int Main(string[] args)
    {
        var show = args.Length > 0 ? Array.Find(Shows, s => s.Verb == args[0]) : null;
        if (show is null)
        {
            Console.Error.WriteLine(args.Length > 0 ? $"Unknown show '{args[0]}'." : "Which show?");
            Console.Error.WriteLine("Usage: Shows <verb> [arguments], the verbs:");
            foreach (var known in Shows)
            {
                Console.Error.WriteLine($"  {known.Verb} {known.Usage}");
            }

            return 2;
        }

        var arguments = args[1..];
        if (!show.Accepts(arguments))
        {
            Console.Error.WriteLine($"Usage: Shows {show.Verb} {show.Usage}");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var storage = show.OwnsStorage ? Directory.CreateTempSubdirectory($"show-{show.Verb}-") : null;
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = show.TitleFor(arguments), StorageRoot = storage?.FullName });
            return show.Run(new ShowWindow(host), arguments);
        }
        finally
        {
            show.Closed();
            storage?.Delete(recursive: true);
        }
    }
}
