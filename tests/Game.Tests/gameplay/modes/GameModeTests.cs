/*
 * Checks the four game modes against a table of expected answers and pins down the questions that
 * none of them answers. Modes fixes the order in which each Table row lists its answers, and
 * Unsupported completes the table, so that reflection over IGameMode can show a member that was
 * left out. One test reads the compiled game through Mono.Cecil and the sources through a regular
 * expression, to find code that asks an unanswered question. The remaining tests cover the
 * factory's classes and the mode left installed after a scene with the arcade manager has loaded.
 */
using System.Text.RegularExpressions;
using Engine.Scenes;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>The four game modes' fixed answers, the questions none answers, and who installs which mode.</summary>
[Collection(CoreStatics.Name)]
public sealed partial class GameModeTests
{
    /// <summary>
    /// The position here is the index into the answers of each Table row, so inserting or
    /// reordering a mode means changing every row too.
    /// </summary>
    private static readonly IGameMode[] Modes = [new LocalOperatorArcadeGameMode(), new ThridPartyArcadeGameMode(), new SimulationGameMode(), new CartwhirlGameMode()];

    // Each answered member with its answers in the order of Modes: local operator arcade, third-party arcade,
    // simulation, cart mode.
    private static readonly (string Member, Func<IGameMode, object> Ask, object[] Answers)[] Table =
    [
        ("MenuMode", m => m.MenuMode(), [MenuMode.AdminControlledMenu, MenuMode.HomeAndArcadeMenu, MenuMode.HomeAndArcadeMenu, MenuMode.HomeAndArcadeMenu]),
        ("WeaponMenuMode", m => m.WeaponMenuMode(), [WeaponMenuMode.WMM_BigScreen, WeaponMenuMode.WMM_None, WeaponMenuMode.WMM_None, WeaponMenuMode.WMM_None]),
        ("StandingSpotMode", m => m.StandingSpotMode(), [StandingSpotMode.ShippingContainer6x2, StandingSpotMode.Regular4x4, StandingSpotMode.Regular4x4, StandingSpotMode.Regular4x4]),
        ("ScoreSortBySlotOrder", m => m.ScoreSortBySlotOrder, [true, false, false, false]),
        ("HasSecondaryWeapon", m => m.HasSecondaryWeapon, [false, true, true, true]),
        ("OneLifeMode", m => m.OneLifeMode(), [false, false, true, true]),
        ("UserControlsMenu", m => m.UserControlsMenu(), [false, true, true, true]),
        ("HasArcadeOption", m => m.HasArcadeOption(), [true, true, false, false]),
        ("RealisticGunControl", m => m.RealisticGunControl(), [false, false, true, true]),
        ("ShortGame", m => m.ShortGame(), [true, false, false, false]),
        ("AllowCustomArenaSize", m => m.AllowCustomArenaSize, [true, true, false, false]),
        ("UseProfileEquipment", m => m.UseProfileEquipment, [false, false, true, true]),
        ("UnlimitedEnergy", m => m.UnlimitedEnergy, [true, false, false, false]),
        ("AllowStageProgressionChange", m => m.AllowStageProgressionChange, [false, true, true, true]),
        ("SpawnRestrictedAtBoss", m => m.SpawnRestrictedAtBoss, [false, true, true, true]),
    ];

    /// <summary>
    /// These are compared with the names reflection gives, so they must match the interface
    /// exactly; a method stands here without parentheses.
    /// </summary>
    private static readonly string[] Unsupported = ["DeathReviveSecond", "UnlimitedBullet", "NetworkUpdateRate"];

    [Fact]
    public void EveryModeAnswersAsTheTableSays()
    {
        // Mismatches are collected instead of asserted one by one, so a single run reports every
        // wrong answer.
        var wrong = new List<string>();
        foreach (var (member, ask, answers) in Table)
        {
            for (int i = 0; i < Modes.Length; i++)
            {
                var answer = ask(Modes[i]);
                // Both sides are boxed, so == would compare references; Equals compares type and
                // value, and an expected answer must have the member's own type.
                if (!answer.Equals(answers[i]))
                {
                    wrong.Add($"{Modes[i].GetType().Name}.{member} is {answer}, not {answers[i]}");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // The table covers every member of the interface: the answered ones and the three no mode answers.
        var members = typeof(IGameMode).GetMembers().Where(m => m is System.Reflection.PropertyInfo || m is System.Reflection.MethodInfo { IsSpecialName: false }).Select(m => m.Name);
        // Both lists are sorted because reflection promises no order. A new interface member
        // without a row fails here, and so does a row entered twice.
        Assert.Equal(members.Order(StringComparer.Ordinal), Table.Select(t => t.Member).Concat(Unsupported).Order(StringComparer.Ordinal));
        Assert.True(new LocalOperatorArcadeGameMode().CameraNeedAnchor);
    }

    [Fact]
    public void NoModeAnswersTheThreeQuestionsThatAreNotModeQuestions()
    {
        foreach (var mode in Modes)
        {
            // Assert.Throws accepts exactly this exception type, not one derived from it.
            Assert.Throws<NotSupportedException>(() => mode.DeathReviveSecond);
            Assert.Throws<NotSupportedException>(() => mode.UnlimitedBullet);
            Assert.Throws<NotSupportedException>(() => mode.NetworkUpdateRate());
        }
    }

    [Fact]
    public void NothingInTheGameAsksTheQuestionsNoModeAnswers()
    {
        // The compiled game: no call reaches those members of the interface or of a mode.
        string[] accessors = ["get_DeathReviveSecond", "get_UnlimitedBullet", "NetworkUpdateRate"];
        var calls = new List<string>();
        foreach (var type in TypeDependencies.AllTypes(typeof(GameInfo).Assembly))
        {
            // Abstract and interface methods have no body, so there are no instructions to read in
            // them.
            foreach (var method in type.Methods.Where(m => m.HasBody))
            {
                foreach (var instruction in method.Body.Instructions)
                {
                    // The name alone is not enough, as an unrelated type may have a member of the
                    // same name; the declaring type must be the interface or implement it.
                    if (instruction.OpCode.FlowControl == FlowControl.Call && instruction.Operand is MethodReference called
                        && accessors.Contains(called.Name) && IsModeType(called.DeclaringType))
                    {
                        calls.Add($"{type.FullName}.{method.Name} calls {called.DeclaringType.Name}.{called.Name}");
                    }
                }
            }
        }

        // The sources, for the program that the game's assembly does not hold; a pattern names a property too.
        foreach (var (relative, file) in SourceTree.CSharpFiles("src"))
        {
            // This match is on text and knows no types, so a member of the same name on any other
            // object is reported as well.
            if (UnsupportedUse().IsMatch(File.ReadAllText(file)))
            {
                calls.Add($"src/{relative} names one of them");
            }
        }

        Assert.True(calls.Count == 0, string.Join("\n", calls));
    }

    [Fact]
    public void TheFactoryMakesANewObjectOfTheRulesModeClassEachTime()
    {
        Assert.IsType<SimulationGameMode>(GameModeFactory.Simulation());
        Assert.IsType<LocalOperatorArcadeGameMode>(GameModeFactory.LocalOperatorArcade());
        Assert.IsType<CartwhirlGameMode>(GameModeFactory.Cartwhirl());
        // Two separate calls are compared, so a factory that kept and returned one instance would
        // fail.
        Assert.NotSame(GameModeFactory.Cartwhirl(), GameModeFactory.Cartwhirl());
    }

    [Fact]
    public void ASceneWithTheArcadeManagerEndsWithTheThirdPartyModeInstalledOverTheBootLoaders()
    {
        using var host = PipelineHost.Create(PipelineHost.Scene("arcade_menu", """{ "objects": [ { "name": "Arcade", "components": [ { "$type": "ArcadeModeManager" } ] } ] }"""));
        var runTime = GameRunTime.Instance!;
        // A different mode goes in first, so the final check can pass only if loading the scene
        // replaced it.
        runTime.SetGameMode(GameModeFactory.LocalOperatorArcade());

        Assert.NotNull(SceneManager.LoadScene("arcade_menu"));
        host.Step();

        Assert.IsType<ThridPartyArcadeGameMode>(runTime.gameModeSetting);
    }

    /// <summary>
    /// Full names are compared because Cecil's references and the runtime's Type are different
    /// objects. A type that resolves to null gives null, which "== true" turns into false.
    /// </summary>
    private static bool IsModeType(TypeReference type) =>
        type.FullName == typeof(IGameMode).FullName || type.Resolve()?.Interfaces.Any(i => i.InterfaceType.FullName == typeof(IGameMode).FullName) == true;

    /// <summary>
    /// Three forms match: a read after a dot, as in mode.UnlimitedBullet; a property pattern, as in
    /// { UnlimitedBullet: true }; and a call of NetworkUpdateRate. A declaration such as "bool
    /// UnlimitedBullet =&gt;" has neither dot nor colon and does not match.
    /// </summary>
    [GeneratedRegex(@"\.\s*(DeathReviveSecond|UnlimitedBullet)\b|\b(DeathReviveSecond|UnlimitedBullet)\s*:|\.\s*NetworkUpdateRate\s*\(")]
    private static partial Regex UnsupportedUse();
}
