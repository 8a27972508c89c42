using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Engine.Generators;

/// <summary>
/// Writes the per-entity job family into the engine: the interfaces <c>IJobEntity&lt;T1&gt;</c> to
/// <c>IJobEntity&lt;T1, T2, T3, T4&gt;</c> and the <c>JobEntity</c> classes that run and schedule them. The arities
/// differ only in how many columns the loop walks, so the text is kept once (<see cref="JobEntityTemplate"/>) and
/// each arity is compiled from it as if written by hand: the same loop, with no call or indirection added per element.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class JobEntityGenerator : IIncrementalGenerator
{
    /// <summary>The most data components a per-entity job takes.</summary>
    public const int MaxArity = 4;

    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterPostInitializationOutput(static output =>
        {
            output.AddSource("IJobEntity.g.cs", SourceText.From(JobEntityTemplate.Interfaces(MaxArity), Encoding.UTF8));
            for (int arity = 1; arity <= MaxArity; arity++)
            {
                output.AddSource($"JobEntity{arity}.g.cs", SourceText.From(JobEntityTemplate.Runner(arity), Encoding.UTF8));
            }
        });
}
