namespace Quillfrost.EndToEnd;

/// <summary>One line the client wrote, with when it came (since the client started) and whether it went to standard error.</summary>
internal sealed record LogLine(TimeSpan At, string Text, bool IsError)
{
    public override string ToString() => $"{At.TotalSeconds,7:0.000} {(IsError ? "E" : " ")} {Text}";
}
