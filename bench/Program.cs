using BenchmarkDotNet.Running;

// `render-stress` runs the drawing benchmark in a window (see Rendering/RenderStress.cs); anything else picks
// suites with --filter, e.g. `dotnet run -c Release --project bench -- --filter '*Frame*'`.
if (args.Length > 0 && args[0] == "render-stress")
{
    return Bench.Rendering.RenderStress.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
