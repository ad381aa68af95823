namespace Cobbleroam.Engine.Scenes;

/// <summary>A scene or template file that cannot be built; the message names the file, the line and the field.</summary>
public sealed class TemplateFormatException : Exception
{
    public string File { get; }
    public int Line { get; }
    public string? Field { get; }

    public TemplateFormatException(string file, int line, string? field, string problem, Exception? inner = null)
        : base(Format(file, line, field, problem), inner)
    {
        File = file; Line = line; Field = field;
    }

    private static string Format(string file, int line, string? field, string problem) =>
        file + (line > 0 ? "(" + line + ")" : "") + ": " + (field != null ? "field '" + field + "': " : "") + problem;
}
