namespace Lumo;

/// <summary>Writes lines to standard output.</summary>
public sealed class PrintLogger : AbstractLogger
{
    public static readonly PrintLogger Instance = new();

    protected override void Write(string text) => Console.Out.Write(text);
}
